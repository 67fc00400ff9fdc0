namespace Crestline.Game.Controls;

/// <summary>The chassis details loader's options step, which also shows or hides the gear buttons.</summary>
public interface IDetailsLoad
{
    void DetailsLoad();
}
