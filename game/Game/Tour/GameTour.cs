using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The scripted tour for testers, benchmarks and screenshots, switched on by the environment
/// variable CLIENT_TOUR=1 (the client's --tour sets it). It plays a player's taps, drags and
/// typing into the engine's input, so every control is reached through the event system's hit
/// test, and after each action waits, with a time limit, for what the player would see. Each step
/// that saw it logs "Game: tour: STEP" (for --capture); the first that did not ends the run with
/// status 1 and names the step, and a tour that saw everything ends it with status 0.
/// </summary>
public sealed partial class GameTour : Component
{
    public const string Variable = "CLIENT_TOUR";

    /// <summary>Rounds after the login (default 1).</summary>
    public const string PassesVariable = "CLIENT_TOUR_PASSES";

    /// <summary>When set, the tour goes round until this many seconds have passed instead.</summary>
    public const string SecondsVariable = "CLIENT_TOUR_SECONDS";

    /// <summary>When set, the first round times this many frames on the lobby, collection and match screens.</summary>
    public const string FramesVariable = "CLIENT_TOUR_FRAMES";

    private const float Timeout = 20f;
    private const float LoginTimeout = 90f;

    private int mPassed;
    private string? mFailure;

    public static bool IsWanted => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>The connection whose login and purses the tour watches.</summary>
    public GameLogin? Login { get; set; }

    // In the window a step's picture is taken a few frames after its line: the tour lets it be.
    private static float Pause => Application.IsHeadless ? 0.1f : 1.2f;

    protected override void OnStart() => StartRoutine(Run());

    protected override void OnDestroy() => ScriptedInput.End();

    private IEnumerator Run()
    {
        int passes = ReadCount(PassesVariable) ?? 1;
        int? seconds = ReadCount(SecondsVariable);
        int? frames = ReadCount(FramesVariable);
        var clock = Stopwatch.StartNew();
        ScriptedInput.Begin();
        EngineLog.Info("Game: tour: starting, " + (seconds is { } s ? s + " seconds of rounds" : passes + " round(s)"));

        foreach (var step in Opening())
        {
            yield return Run(step);
            if (mFailure is not null)
            {
                yield break;
            }
        }

        for (int round = 1; ; round++)
        {
            foreach (var step in Round(round, round == 1 ? frames : null))
            {
                yield return Run(step);
                if (mFailure is not null)
                {
                    yield break;
                }
            }

            TourMeter.LogMemory("after round " + round);
            bool more = seconds is { } limit ? clock.Elapsed.TotalSeconds < limit : round < passes;
            if (!more)
            {
                break;
            }
        }

        foreach (var step in Closing())
        {
            yield return Run(step);
            if (mFailure is not null)
            {
                yield break;
            }
        }

        EngineLog.Info("Game: tour: done, " + mPassed + " steps saw what they expected");
        ScriptedInput.End();
        Application.ExitCode = 0;
        Application.Quit();
    }

    private IEnumerator Run(TourStep step)
    {
        yield return step.Body();
        if (mFailure is not null)
        {
            EngineLog.Error("Game: tour failed at step \"" + step.Name + "\": " + mFailure);
            ScriptedInput.End();
            Application.ExitCode = 1;
            Application.Quit();
            yield break;
        }

        mPassed++;
        EngineLog.Info("Game: tour: " + step.Name);
        yield return new WaitForSecondsRealtime(Pause);
    }

    /// <summary>Waits until <paramref name="seen"/> holds; past the time limit the step fails, saying what was not seen.</summary>
    private IEnumerator Await(string what, Func<bool> seen, float timeout = Timeout)
    {
        double end = Time.RealtimeSinceStartup + timeout;
        while (!seen())
        {
            if (Time.RealtimeSinceStartup > end)
            {
                mFailure = what + " was not seen within " + timeout.ToString(CultureInfo.InvariantCulture) + " s";
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Taps the middle of the control <paramref name="find"/> finds, once it is there and nothing covers it.</summary>
    private IEnumerator Tap(string what, Func<Transform?> find) => Tap(what, find, static target => TourTargets.Centre(target));

    /// <summary>Taps the control at the point <paramref name="at"/> gives, once it is there and that point reaches it.</summary>
    private IEnumerator Tap(string what, Func<Transform?> find, Func<Transform, Vector2> at)
    {
        double end = Time.RealtimeSinceStartup + Timeout;
        string why = what + " is not there";
        while (true)
        {
            if (find() is { } target)
            {
                var point = at(target);
                if (TourTargets.WhyNotHit(target, point) is not { } covered)
                {
                    yield return TourInput.Tap(point);
                    yield break;
                }

                why = covered;
            }

            if (Time.RealtimeSinceStartup > end)
            {
                mFailure = "could not tap " + what + ": " + why;
                yield break;
            }

            yield return null;
        }
    }

    private static int? ReadCount(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : null;

    /// <summary>One stop of the tour: what it does and waits for, under the name it logs.</summary>
    private readonly record struct TourStep(string Name, Func<IEnumerator> Body);
}
