using System.Collections;
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Presentation;

/// <summary>
/// Changes to a scene by name behind a loading screen: shows <see cref="loadingScreen"/> and fills
/// <see cref="progressBar"/> with the asynchronous load's progress until the new scene takes over.
/// Without wired visuals it builds a plain full-screen panel with a bar on first use.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const string DefaultTitle = "LOADING";

    /// <summary>The panel shown while loading; hidden until a load starts.</summary>
    public GameObject? loadingScreen;

    /// <summary>Its fill amount follows the load, 0 to 1.</summary>
    public Image? progressBar;

    /// <summary>Optional label showing the progress in whole percent.</summary>
    public Label? progressText;

    private SceneLoadOperation? operation;

    /// <summary>The load under way, if any.</summary>
    public SceneLoadOperation? Operation => operation;

    public bool IsLoading => operation is { IsDone: false };

    /// <summary>Shows the loading screen and loads <paramref name="sceneName"/> asynchronously. A second call while loading is ignored.</summary>
    public void ChangeToScene(string sceneName)
    {
        if (IsLoading)
        {
            Log.Warning($"Loading screen is already loading '{operation!.SceneName}'; '{sceneName}' ignored");
            return;
        }

        var op = Scenes.LoadSceneAsync(sceneName);
        if (op is null)
        {
            // The scene manager has logged why; nothing is shown for a load that never starts.
            return;
        }

        operation = op;
        EnsureVisuals();
        loadingScreen!.SetActive(true);
        SetProgress(0f);
        StartCoroutine(Follow(op));
    }

    protected override void Awake()
    {
        if (loadingScreen is not null && loadingScreen != GameObject)
        {
            loadingScreen.SetActive(false);
        }
    }

    private IEnumerator Follow(SceneLoadOperation op)
    {
        while (!op.IsDone)
        {
            // Building ends at 0.9; the rest is the switch itself.
            SetProgress(Math.Clamp(op.Progress / 0.9f, 0f, 1f));
            yield return null;
        }
    }

    private void SetProgress(float share)
    {
        if (progressBar is not null)
        {
            progressBar.FillAmount = share;
        }

        if (progressText is not null)
        {
            progressText.Text = $"{MathF.Round(share * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)}%";
        }
    }

    private void EnsureVisuals()
    {
        if (loadingScreen is not null)
        {
            return;
        }

        var panel = UiBuilder.Screen(GameObject.Scene, "LoadingScreen", new Color(8, 10, 14));
        panel.Order = 10_000;
        UiBuilder.Text(panel.GameObject, "Title", DefaultTitle, Anchor.Center, 0, -60, 800, 80, 64, TextAlign.Center);
        var track = UiBuilder.Panel(panel.GameObject, "BarBack", Anchor.Center, 0, 40, 900, 24, new Color(40, 44, 54));
        progressBar = UiBuilder.Panel(track.GameObject, "Bar", Anchor.Stretch, 0, 0, 0, 0, UiBuilder.AccentColor);
        progressText ??= UiBuilder.Text(panel.GameObject, "Percent", "0%", Anchor.Center, 0, 100, 400, 50, 36, TextAlign.Center);
        loadingScreen = panel.GameObject;
    }
}
