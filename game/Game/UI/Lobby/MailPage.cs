using System.Numerics;
using Att;
using Engine;
using Engine.UI;
using Proto;

/// <summary>
/// The mail box: letters of very different lengths in one list whose entries are as tall as
/// their text, measured once when the mail arrives. The game server's letters, asked for when
/// the page is built, come first; the card letters of the attribute tables follow.
/// </summary>
public sealed class MailPage : Component
{
    public const int MailCount = 60;

    /// <summary>Grid ids of the server's letters start here, clear of the card letters'.</summary>
    public const long ServerMailIds = 1_000_000;

    private Action<MailList>? mOnServerMail;
    private UIRect? mPage;
    private const float EntryWidth = 1000f;
    private const float BodyInset = 60f;
    private const float Chrome = 100f;

    public UICustomGrid? Grid { get; private set; }

    public void Build(UIRect page)
    {
        var content = LobbyUI.ScrollList(LobbyUI.Fill("Letters", page, 20f, 10f, 20f, 20f), LobbyUI.Dim);
        var grid = content.SceneObject.AddComponent<UICustomGrid>();
        grid.Changeable = true;
        grid.MinCellSize = 120f;
        grid.CellSize = new Vector2(EntryWidth, 120f);
        grid.Spacing = new Vector2(0f, 14f);
        grid.Offset = new Vector2(20f, 14f);
        grid.PrefabPath = "UIPrefab/MailEntry";
        grid.Small2Large = false;
        grid.InitItemFunc = static item => item.UIObj = new MailSlot(item);
        grid.RefreshFunc = static (slot, mail) => ((MailSlot)slot).Show((Mail)mail!);
        Grid = grid;
        mPage = page;
        Fill(grid, page);
        if (GameServices.Current is { Login.IsLoggedIn: true } services)
        {
            mOnServerMail = ShowServerMail;
            services.Mail.Received += mOnServerMail;
            services.Mail.Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (mOnServerMail is not null && GameServices.Current is { } services)
        {
            services.Mail.Received -= mOnServerMail;
        }

        mOnServerMail = null;
    }

    /// <summary>The server's letters, newest first, above the card letters (a letter already shown is left as it is).</summary>
    private void ShowServerMail(MailList list)
    {
        if (Grid is null || mPage is null)
        {
            return;
        }

        var measure = LobbyUI.Text(LobbyUI.Rect("Measure", mPage, 0f, 0f, EntryWidth - BodyInset, 10f), string.Empty, 30f, TextAnchor.UpperLeft, LobbyUI.Ink);
        for (int i = 0; i < list.Mails.Count; i++)
        {
            var letter = list.Mails[i];
            if (Grid.GetData(ServerMailIds + letter.Id) is not null)
            {
                continue;
            }

            measure.Text = letter.Body;
            var mail = new Mail(letter.Subject, letter.Body, Chrome + measure.PreferredHeight);
            Grid.AddData(ServerMailIds + letter.Id, mail, MailCount + list.Mails.Count - i, 0, (int)MathF.Ceiling(mail.Height));
        }

        EngineObject.Destroy(measure.SceneObject);
        EngineLog.Info("Game: mail box shows " + list.Mails.Count + " letters from the server");
    }

    private static void Fill(UICustomGrid grid, UIRect page)
    {
        // One hidden label measures how tall each body is at the entry's width.
        var measure = LobbyUI.Text(LobbyUI.Rect("Measure", page, 0f, 0f, EntryWidth - BodyInset, 10f), string.Empty, 30f, TextAnchor.UpperLeft, LobbyUI.Ink);
        var cards = new List<CardInfo>(AttTables.Cards.Records.Values);
        cards.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        for (int i = 0; i < Math.Min(MailCount, cards.Count); i++)
        {
            var card = cards[i];
            string body = string.IsNullOrEmpty(card.Lore) ? card.Description : card.Description + "\n" + card.Lore;
            measure.Text = body;
            var mail = new Mail(GameText.Get("MailSubject", card.Name), body, Chrome + measure.PreferredHeight);
            grid.AddData(i + 1, mail, MailCount - i, 0, (int)MathF.Ceiling(mail.Height));
        }

        EngineObject.Destroy(measure.SceneObject);
    }

    private sealed record Mail(string Subject, string Body, float Height);

    private sealed class MailSlot(CustomGridItem item)
    {
        private readonly UIRect? mRect = item.Transform as UIRect;
        private readonly Label? mSubject = item.Transform.Find("Subject")?.SceneObject.GetComponent<Label>();
        private readonly Label? mBody = item.Transform.Find("Body")?.SceneObject.GetComponent<Label>();

        public void Show(Mail mail)
        {
            if (mRect is not null)
            {
                mRect.SizeDelta = new Vector2(EntryWidth, MathF.Ceiling(mail.Height));
            }

            if (mSubject is not null)
            {
                mSubject.Text = mail.Subject;
            }

            if (mBody is not null)
            {
                mBody.Text = mail.Body;
            }
        }
    }
}
