using System.Numerics;
using Engine;
using Engine.UI;
using UI.Tests;

/// <summary>
/// The sample's tap effect in the real window, on a display of its own: a real press of the X
/// pointer on the title makes the glow ring flash at that spot, and the next press moves it.
/// </summary>
public sealed class TapEffectWindowTests : GameFixture
{
    private const int Width = 540;
    private const int Height = 960;
    private const float PhotographedFadeSeconds = 30f;

    [WindowFact]
    public void A_real_press_on_the_title_flashes_the_glow_ring_where_it_landed()
    {
        using var log = EngineLog.Capture();
        Assert.Equal(0, RunSampleWindow(Width, Height, 1500, "Tap effect window test", out TapDriver d));
        string shots = ShotsDir;

        Assert.True(d.Finished, "the run ended at " + d.Stage + ": " + string.Join(" | ", log.Messages(LogSeverity.Error)));
        Assert.Equal(3, d.PoolSize);

        // The ring sits where each press landed: the first, then the second of the three.
        Assert.InRange(Vector2.Distance(d.RingCentres[0], d.Presses[0]), 0f, 2f);
        Assert.InRange(Vector2.Distance(d.RingCentres[1], d.Presses[1]), 0f, 2f);

        var before = LoadShot(Path.Combine(shots, "before-tap.png"));
        var after = LoadShot(Path.Combine(shots, "tap-effect.png"));
        int x = (int)d.Presses[1].X;
        int y = (int)d.Presses[1].Y;
        Assert.True(Brightness(after, x, y) > Brightness(before, x, y) + 60, $"the ring is not seen at the press: {Brightness(before, x, y)} before, {Brightness(after, x, y)} after");
        Assert.InRange(Math.Abs(Brightness(after, 20, 20) - Brightness(before, 20, 20)), 0, 8);
    }

    private static Texture2D LoadShot(string path) => Texture2D.FromPng(Path.GetFileName(path), File.ReadAllBytes(path));

    private static int Brightness(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel(x, y);
        return c.R + c.G + c.B;
    }

    /// <summary>Waits for the title, presses the X pointer twice on empty parts of it, and photographs the second ring.</summary>
    private sealed class TapDriver : Component, IWindowDriver
    {
        private int mWait;

        public string Shots { get; set; } = string.Empty;

        public string? PendingShot { get; set; }

        public string Stage { get; private set; } = "title";

        public bool Finished { get; private set; }

        public List<Vector2> Presses { get; } = new();

        public List<Vector2> RingCentres { get; } = new();

        public int PoolSize { get; private set; }

        protected override void OnUpdate()
        {
            if (mWait > 0)
            {
                mWait--;
                return;
            }

            switch (Stage)
            {
                case "title":
                    if (UIManager.Instance?.GetSession(nameof(UILoginWindow)) is not null)
                    {
                        Aim(new Vector2(130f, 880f));
                        Next("press", 120);
                    }

                    break;
                case "press":
                    XTestPointer.SetPrimary(true);
                    Next("release", 3);
                    break;
                case "release":
                    XTestPointer.SetPrimary(false);
                    RecordRing();
                    if (Presses.Count == 1)
                    {
                        Aim(new Vector2(150f, 130f));
                        Next("shoot-before", 40);
                    }
                    else
                    {
                        Next("shoot", 1);
                    }

                    break;
                case "shoot-before":
                    PendingShot = Path.Combine(Shots, "before-tap.png");
                    Next("press", 2);
                    break;
                case "shoot":
                    PendingShot = Path.Combine(Shots, "tap-effect.png");
                    Finished = true;
                    Next("quit", 2);
                    break;
                case "quit":
                    Application.Quit();
                    break;
            }
        }

        private void Aim(Vector2 at)
        {
            Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
            Presses.Add(at);
        }

        /// <summary>The centre, in screen pixels from the top left, of the ring the last press played.</summary>
        private void RecordRing()
        {
            if (UIManager.Instance?.UIScreenTapFX is not ScreenTapFX tap || tap.playIndex < 0)
            {
                RingCentres.Add(new Vector2(-1f));
                return;
            }

            PoolSize = tap.activatedFXList.Count;
            foreach (var item in tap.activatedFXList)
            {
                // The fade runs on real time: on a loaded machine a few slow frames between the press
                // and the photograph would let it end first, so the photographed ring fades slowly.
                if (item.animation is TapRingFade fade)
                {
                    fade.Seconds = PhotographedFadeSeconds;
                }
            }

            var rect = tap.activatedFXList[tap.playIndex].fxRectTransform!;
            var world = Vector3.Transform(Vector3.Zero, rect.LocalToWorld);
            RingCentres.Add(new Vector2(world.X, Screen.Height - world.Y));
        }

        private void Next(string stage, int wait)
        {
            Stage = stage;
            mWait = wait;
        }
    }
}
