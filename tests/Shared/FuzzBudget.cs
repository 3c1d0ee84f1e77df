/// <summary>
/// How many rounds a seeded fuzz test runs: its own small count in the suite, or FUZZ_ROUNDS for a
/// long run by hand (for example FUZZ_ROUNDS=200000 dotnet test --filter Fuzz). A failure names its
/// seed and round, so what a long run finds can be kept as a case of its own.
/// </summary>
public static class FuzzBudget
{
    public static int Rounds(int suiteRounds) =>
        int.TryParse(Environment.GetEnvironmentVariable("FUZZ_ROUNDS"), out int rounds) && rounds > 0 ? rounds : suiteRounds;
}
