/*
 * Checks that letters written through the store survive a restart whole, reach only their
 * addressee and list newest first. xUnit builds a new instance per test case, so each case gets
 * its own database from the fixture, and Dispose removes it. A letter to a missing account ends in
 * an exception.
 */
using GameServer;

namespace GameServer.Tests;

public sealed class MailTests : IDisposable
{
    private readonly StoreFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    public static TheoryData<string> Bodies => new()
    {
        "One line.",
        string.Empty,
        string.Concat(Enumerable.Repeat("A long letter that goes on and on. ", 300)),
        "多行的信\n第二行\n" + new string('龙', 2000),
        "Quotes ' and \" and ?1 stay text, never SQL.",
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Letters_of_any_length_come_back_whole_after_a_restart(string body)
    {
        mFixture.Store.SendMail(StoreFixture.Player, "Subject", body);

        mFixture.Restart();

        // Index 0 is the letter just sent, because the list runs newest first and the welcome
        // letter sits behind it.
        var newest = mFixture.Store.MailOf(StoreFixture.Player).Mails[0];
        Assert.Equal(("Subject", body), (newest.Subject, newest.Body));
        Assert.True(newest.SentAtUnixMs > 0);
    }

    [Fact]
    public void Each_account_sees_its_own_letters_newest_first()
    {
        mFixture.Store.Accounts.Create("other", "other password");
        mFixture.Store.SendMail(StoreFixture.Player, "First", "1");
        mFixture.Store.SendMail("other", "Not yours", "x");
        mFixture.Store.SendMail(StoreFixture.Player, "Second", "2");

        var subjects = mFixture.Store.MailOf(StoreFixture.Player).Mails.Select(m => m.Subject).ToList();

        // The welcome letter comes last because the box already held it when the test began.
        Assert.Equal(["Second", "First", "Welcome to the sample game"], subjects);
        Assert.Empty(mFixture.Store.MailOf("nobody").Mails);
    }

    [Fact]
    public void Mail_to_an_unknown_account_is_refused_by_the_file()
    {
        Assert.Throws<SqliteFailure>(() => mFixture.Store.SendMail("nobody", "Lost", "letter"));
    }
}
