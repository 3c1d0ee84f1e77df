/*
 * Plays one match with real pointer events in a window on a private display, then checks what the
 * run recorded. The test grants cards, builds the package and hands control to WindowShots.Run,
 * which returns the MatchDriver after the run. Inside it, the Walk coroutine goes from title to
 * lobby, match and back, while OnUpdate samples frame times alongside. Walk's waits give up
 * quietly at a frame limit, so a stuck run shows through Stages and Finished, which the test reads
 * afterwards.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;
using UI.Tests;
using Xunit.Abstractions;

/// <summary>
/// A match in the real window on a display of its own, against the real game server: the match
/// is opened from the lobby and played to its end with the X pointer (the first card dragged
/// onto the board, the others tapped), and the window is photographed mid-turn and at the end.
/// </summary>
public sealed class MatchWindowRealInputTests(ITestOutputHelper output) : ServedGameFixture
{

    [WindowFact]
    public void A_match_is_played_to_its_end_with_a_real_drag_and_real_taps()
    {
        // Started before the window that opens on it and disposed when the test ends; it is 40
        // pixels larger than the window each way.
        using var display = PrivateDisplay.Start(WindowShots.Width + 40, WindowShots.Height + 40);
        Store.GrantCards(Player, 2, 2);
        // The driver types no account, so the package must log in by itself for Walk to get past
        // the title.
        BuildPackage(logInByItself: true);
        var d = WindowShots.Run<MatchDriver>(DataDir, AssetsDir, Path.Combine(Root, "shots"), "Match window test", maxFrames: 6000);
        string shots = d.Shots;
        output.WriteLine("stages: " + string.Join(", ", d.Stages));
        output.WriteLine($"frame time while turns are shown: {d.ShowFrameTimes.Average():F2} ms over {d.ShowFrameTimes.Count} frames (at most {d.ShowFrameTimes.Max():F2}); waiting for a play: {d.ReadyFrameTimes.Average():F2} ms over {d.ReadyFrameTimes.Count} frames (at most {d.ReadyFrameTimes.Max():F2}), the window capped at 60 frames a second");
        // On failure the message names the last stage reached, the errors and the last twelve info
        // lines, which is usually enough to see where Walk stopped.
        Assert.True(d.Finished, "the run ended at " + d.Stages.LastOrDefault() + ": " + string.Join(" | ", Log.Messages(LogSeverity.Error)) + " || " + string.Join(" | ", Log.Messages(LogSeverity.Info).TakeLast(12)));
        Assert.Contains("Game: match plays card " + d.DraggedCard + " on turn 1 (drag)", Log.Messages(LogSeverity.Info));
        Assert.True(d.Taps >= 1, "no card was tapped");
        // The first card was dragged and the others tapped, so three taps go with four logged
        // plays. A tap that played nothing, or a play nobody tapped for, breaks the equality.
        Assert.Equal(d.Taps, Logged("Game: match plays card") - 1);
        Assert.Equal(1, Logged("Game: match ended: "));
        Assert.Equal(0, Server.RunningMatches);
        Assert.Equal("UILobbyWindow", d.CurrentAfterEnd);
        foreach (string shot in new[] { "match-turn.png", "match-end.png" })
        {
            Assert.True(File.Exists(Path.Combine(shots, shot)), shot + " was not taken");
        }
    }

    /// <summary>Walks from the title into a match and through it with the X pointer, recording what it did.</summary>
    private sealed class MatchDriver : Component, IShotTaker
    {
        /// <summary>
        /// Limits each single wait, not the run: at 60 frames a second, 900 frames are 15 seconds.
        /// </summary>
        private const int TimeLimitFrames = 900;

        public string Shots { get; set; } = string.Empty;

        /// <summary>
        /// Walk sets the path of the picture it wants, then lets frames pass before changing the
        /// screen again.
        /// </summary>
        public string? PendingShot { get; set; }

        public List<string> Stages { get; } = new();

        public bool Finished { get; private set; }

        public int DraggedCard { get; private set; }

        public int Taps { get; private set; }

        public string? CurrentAfterEnd { get; private set; }

        /// <summary>Milliseconds per frame while a turn is acted out, and while the hand waits for a play.</summary>
        public List<double> ShowFrameTimes { get; } = new();

        public List<double> ReadyFrameTimes { get; } = new();

        protected override void OnStart() => StartRoutine(Walk());

        /// <summary>
        /// Phases other than these two select no list, and the null-conditional Add then records
        /// nothing, so time spent sending or at the end doesn't distort the averages.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Session("UIMatchWindow") is { } match)
            {
                string phase = PhaseOf(match);
                (phase == "Showing" ? ShowFrameTimes : phase == "Ready" ? ReadyFrameTimes : null)?.Add(Time.UnscaledDeltaTime * 1000.0);
            }
        }

        private static UISession? Session(string name) => UIManager.Instance?.GetSession(name);

        /// <summary>
        /// The window is reached through dynamic, so its phase is compared as text and the names
        /// used here must match the enum's.
        /// </summary>
        private static string PhaseOf(UISession match) => ((dynamic)match).Phase.ToString();

        private static Vector2 CentreOf(UISession session, string path) => ((UIRect)session.Transform.Find(path)!).ScreenRect.Center;

        private IEnumerator Walk()
        {
            Stages.Add("title");
            int waited = 0;
            // The order of the tests matters: each relies on the one before having found its
            // object. The counter rises only while something is still missing, which bounds the
            // wait to 900 frames.
            while ((Session("UILoginWindow") is null || Session("UILoginWindow")!.Transform.Find("EnterLobby") is null || !LoggedIn()) && waited++ < TimeLimitFrames)
            {
                yield return null;
            }

            yield return Tap(Session("UILoginWindow")!, "EnterLobby");
            yield return Wait(30);
            Stages.Add("lobby");
            yield return Tap(Session("UILobbyWindow")!, "TitleBar/StartMatch");
            Stages.Add("dealing");
            var match = Session("UIMatchWindow");
            // Stopping here leaves Finished false and "dealing" as the last stage, which the test
            // then reports.
            if (match is null)
            {
                yield break;
            }

            yield return Until(() => PhaseOf(match) == "Ready");
            yield return Wait(20);

            // The first card is dragged from the hand onto the board.
            Stages.Add("drag");
            // Read before the drag, because playing the card changes the hand.
            DraggedCard = (int)((dynamic)match).Shown.Hand[0];
            var from = CentreOf(match, "Hand/HandSlot0");
            var to = CentreOf(match, "Board/Place");
            // Raylib moves the pointer while XTestPointer works the button, so frames are left
            // between the two for the press to land on the card.
            Raylib_cs.Raylib.SetMousePosition((int)from.X, (int)from.Y);
            yield return Wait(2);
            XTestPointer.SetPrimary(true);
            yield return Wait(2);
            // Twenty small moves, one a frame, make it a drag: step 5 is a quarter of the way and
            // step 20 is exactly on the target. The float divisor keeps the fraction from being
            // cut to zero.
            for (int step = 1; step <= 20; step++)
            {
                var at = Vector2.Lerp(from, to, step / 20f);
                Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
                yield return null;
            }

            yield return Wait(2);
            XTestPointer.SetPrimary(false);
            yield return Until(() => PhaseOf(match) == "Showing");
            // Both cards on the board, the house striking back: the glow, the damage rising.
            yield return new WaitForSeconds(1.4f);
            PendingShot = Path.Combine(Shots, "match-turn.png");
            Stages.Add("shown");

            // The rest with taps, until the match ends.
            while (true)
            {
                yield return Until(() => PhaseOf(match) is "Ready" or "Ended");
                // Covers the match having ended and also a wait that ran out of frames, so the
                // loop can't tap a hand that isn't ready.
                if (PhaseOf(match) != "Ready")
                {
                    break;
                }

                yield return Wait(10);
                Taps++;
                yield return Tap(match, "Hand/HandSlot0");
                // Waits for the phase to leave Ready; otherwise the next round could see the old
                // Ready and count a second tap for the same turn.
                yield return Until(() => PhaseOf(match) != "Ready");
            }

            Stages.Add("ended");
            yield return Wait(60);
            PendingShot = Path.Combine(Shots, "match-end.png");
            // Leaves frames for the picture to be taken before the tap below closes the end panel.
            yield return Wait(5);
            yield return Tap(match, "MatchEnd/MatchBackToLobby");
            yield return Wait(20);
            CurrentAfterEnd = UIManager.Instance?.GetCurStackSession()?.SceneObject.Name;
            Finished = Session("UIMatchWindow") is null;
            Stages.Add("lobby again");
            Application.Quit();
        }

        /// <summary>
        /// Being logged in is not enough: the inventory must have arrived too before the walk goes
        /// on to the lobby.
        /// </summary>
        private static bool LoggedIn() => LoadedServices() is { } services && (bool)((dynamic)services).Login.IsLoggedIn && ((dynamic)services).Login.Inventory != null;

        /// <summary>Moves the pointer over the element and presses and releases it, as a player's tap does.</summary>
        private static IEnumerator Tap(UISession session, string path)
        {
            // The pointer rests for two frames before the press, and the button is held for three,
            // so the game sees each change in a frame of its own.
            var at = CentreOf(session, path);
            Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
            yield return null;
            yield return null;
            XTestPointer.SetPrimary(true);
            yield return null;
            yield return null;
            yield return null;
            XTestPointer.SetPrimary(false);
            yield return null;
            yield return null;
        }

        private static IEnumerator Wait(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }
        }

        /// <summary>
        /// Returns both when the condition holds and when the limit is reached, without saying
        /// which, so callers that care look at the state again. A condition already true costs no
        /// frame here.
        /// </summary>
        private static IEnumerator Until(Func<bool> condition)
        {
            for (int i = 0; i < TimeLimitFrames && !condition(); i++)
            {
                yield return null;
            }
        }
    }
}
