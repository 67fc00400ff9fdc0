namespace Crestline.Game.Content;

/// <summary>Scene names and build numbers. Online rooms name driving scenes by number.</summary>
public static class SceneNumbers
{
    public const int Boot = 0;
    public const int ACH = 1;
    public const int Scotland = 2;
    public const int EnglishCountryRoad = 3;
    public const int Grange = 4;
    public const int Meihan = 5;
    public const int Minami = 7;
    public const int HTM = 9;
    public const int Start = 10;
    public const int Garage = 11;

    public const string BootName = "Boot";
    public const string StartName = "Start";
    public const string GarageName = "tuningscene";
    public const string ScotlandName = "ScotlandRoad";
}
