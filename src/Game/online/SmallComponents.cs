#pragma warning disable CS8981 // the game's established lower-case component names

using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>The connectivity check: a web request to a well-known address; the notice shows while it fails.</summary>
public sealed class nointernet : Component
{
    /// <summary>Prefs key that overrides the probe address.</summary>
    public const string ProbeUrlKey = "ProbeUrl";

    public GameObject? panel;

    /// <summary>Checks once when the scene opens, not only when asked.</summary>
    public bool checkOnOpen;

    protected override void Start()
    {
        if (checkOnOpen)
        {
            internet();
        }
    }

    public void internet()
    {
        var probe = Services.TryGet<IConnectivityProbe>();
        if (probe is null)
        {
            Log.Warning("nointernet: no connectivity probe");
            panel?.SetActive(true);
            Log.Info("notconnected");
            return;
        }

        var prefs = Services.TryGet<Prefs>();
        var url = prefs?.GetString(ProbeUrlKey, string.Empty) is { Length: > 0 } custom ? custom : BackendSettings.DefaultProbeUrl;
        probe.Probe(url, error =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (error is null)
            {
                panel?.SetActive(false);
                Log.Info("conrcted");
            }
            else
            {
                panel?.SetActive(true);
                Log.Info("notconnected");
            }
        });
    }
}

/// <summary>The name-entry panel: its confirm button shows only while a name is typed.</summary>
public sealed class nickname : Component
{
    /// <summary>Prefs key of the typed name.</summary>
    public const string PlayerNameKey = "PLayerName";

    public InputField? PlayerNameInput;
    public string PlayerName = string.Empty;
    public int saved;
    public GameObject? nick;
    public GameObject? setbutton;

    protected override void Update()
    {
        setbutton?.SetActive(!string.IsNullOrEmpty(PlayerNameInput?.Text));
    }

    public void set()
    {
        var prefs = Services.Get<Prefs>();
        var text = PlayerNameInput?.Text ?? string.Empty;
        saved = 1;
        prefs.SetInt("saved", 1);
        PlayerName = text;
        prefs.SetString(PlayerNameKey, text);
        nick?.SetActive(false);
    }
}

/// <summary>The name tag above another player's car; hidden above the player's own.</summary>
public sealed class nick : Component
{
    public Label? nameText;
    public GameObject? NameTagObject;

    private NetworkView? View => GetComponentInParent<NetworkView>();

    protected override void Start()
    {
        var view = View;
        var mine = view?.IsMine ?? true;
        if (mine)
        {
            NameTagObject?.SetActive(false);
        }

        if (nameText is not null)
        {
            nameText.RichText = false; // a nick name is shown as typed
            nameText.Text = view?.Owner?.NickName ?? string.Empty;
        }

        Invoke(nameof(get), 3f);
    }

    public void get() => NameTagObject?.SetActive(!(View?.IsMine ?? true));
}
