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
    public const string ACHName = "AngelesCrest";
    public const string EnglishCountryRoadName = "EnglishCountryRoad";
    public const string GrangeName = "Grange";
    public const string MeihanName = "Meihan";
    public const string MinamiName = "EbisuMinami";
    public const string HTMName = "HorseThiefMile";

    /// <summary>The driving scene of each track code.</summary>
    public static string? DrivingSceneOf(string trackCode) => Core.TrackIdentities.ByCode(trackCode)?.SceneName;

    /// <summary>The build number of each track code's driving scene; -1 for an unknown code.</summary>
    public static int DrivingNumberOf(string trackCode) => Core.TrackIdentities.ByCode(trackCode)?.SceneNumber ?? -1;
}
