using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>
/// The desktop's rewarded advert: no network, a full-window house advert with a countdown. The
/// close button is there from the start; closed early it pays nothing, watched to the end the
/// button reads "COLLECT REWARD" and closing pays.
/// </summary>
public sealed class SimulatedAdvert : IRewardedAdvert
{
    /// <summary>How long the advert runs, seconds of real time.</summary>
    public const float Length = 15f;

    private readonly GameHost host;
    private AdvertOverlay? showing;

    public SimulatedAdvert(GameHost host) => this.host = host;

    public bool IsReady => showing is null || showing.IsDestroyed;

    /// <summary>The host's advert service, or a simulated one made (and kept) on first use.</summary>
    public static IRewardedAdvert For(GameHost host)
    {
        if (host.Services.TryGet<IRewardedAdvert>() is { } advert)
        {
            return advert;
        }

        var simulated = new SimulatedAdvert(host);
        host.Services.Set<IRewardedAdvert>(simulated);
        return simulated;
    }

    public void Show(Action onRewarded, Action<string> onClosed)
    {
        if (!IsReady)
        {
            onClosed("an advert is already showing");
            return;
        }

        showing = AdvertOverlay.Build(host.Scenes.Active, onRewarded, onClosed);
    }

    /// <summary>The overlay while it shows.</summary>
    public sealed class AdvertOverlay : Component
    {
        public Label? countdown;
        public Label? closeCaption;
        public Image? progress;
        private Action? rewarded;
        private Action<string>? closed;
        private float watched;
        private bool done;

        public bool Finished => watched >= Length;

        public static AdvertOverlay Build(Scene scene, Action onRewarded, Action<string> onClosed)
        {
            var root = Screen(scene, "RewardedAdvert", new Color(6, 8, 12, 250));
            root.Order = 50_000;
            var o = root.GameObject.AddComponent<AdvertOverlay>();
            o.rewarded = onRewarded;
            o.closed = onClosed;

            // A house advert: the season's new livery pack.
            var poster = Panel(root.GameObject, "Poster", Anchor.Center, 0, -20, 1400, 760, new Color(28, 22, 40));
            Panel(poster.GameObject, "Band1", Anchor.TopLeft, 0, 520, 1400, 40, AccentColor);
            Panel(poster.GameObject, "Band2", Anchor.TopLeft, 0, 580, 1400, 16, new Color(236, 190, 50));
            Panel(poster.GameObject, "Band3", Anchor.TopLeft, 0, 612, 1400, 8, new Color(60, 170, 230));
            Text(poster.GameObject, "Brand", "CRESTLINE", Anchor.Top, 0, 80, 1200, 140, 120, TextAlign.Center, AccentColor);
            Text(poster.GameObject, "Line", "NIGHT SERIES LIVERIES", Anchor.Top, 0, 240, 1200, 80, 56, TextAlign.Center);
            Text(poster.GameObject, "Sub", "Twelve new colours for every car in your garage.", Anchor.Top, 0, 340, 1200, 60, 34, TextAlign.Center, new Color(200, 196, 220));
            Text(poster.GameObject, "Small", "Simulated advert · no network", Anchor.Bottom, 0, -40, 1200, 40, 24, TextAlign.Center, new Color(140, 136, 160));

            o.countdown = Text(root.GameObject, "Countdown", string.Empty, Anchor.TopLeft, 40, 30, 800, 50, 30, color: new Color(220, 224, 232));
            Panel(root.GameObject, "ProgressBack", Anchor.Bottom, 0, -24, 1840, 10, new Color(40, 44, 54));
            o.progress = Panel(root.GameObject, "Progress", Anchor.Bottom, 0, -24, 1840, 10, AccentColor);
            var close = Button(root.GameObject, "CloseAdvert", string.Empty, Anchor.TopRight, -40, 24, 360, 70, o.Close, 26);
            o.closeCaption = close.Caption;
            o.Refresh();
            return o;
        }

        /// <summary>Closes the advert: pays when it was watched to the end.</summary>
        public void Close()
        {
            if (done)
            {
                return;
            }

            done = true;
            if (Finished)
            {
                rewarded?.Invoke();
            }
            else
            {
                closed?.Invoke("closed before the end");
            }

            Host.Destroy(GameObject);
        }

        protected override void Update()
        {
            // Real time: a paused game still plays the advert out.
            watched = MathF.Min(Length, watched + Time.UnscaledDeltaTime);
            Refresh();
        }

        protected override void OnDestroy()
        {
            // Left with the scene: no reward.
            if (!done)
            {
                done = true;
                closed?.Invoke("the screen was left");
            }
        }

        private void Refresh()
        {
            var left = (int)MathF.Ceiling(Length - watched);
            if (countdown is not null)
            {
                countdown.Text = Finished ? "Reward earned" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
            }

            if (closeCaption is not null)
            {
                closeCaption.Text = Finished ? "COLLECT REWARD  ×" : "CLOSE  ×  (no reward)";
            }

            if (progress is not null)
            {
                progress.FillAmount = watched / Length;
            }
        }
    }
}
