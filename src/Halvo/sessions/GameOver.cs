using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The end of a session: a scroll of cards. The result card shows the lotus earned and animates the bar towards
/// the next level; the next-session card plays the following session of the program; the review card sends
/// stars, a tag and a comment through the session's tracker; the share card offers a quote picture. Level and
/// day-streak milestones are reported to the back end, and the user may be asked to rate the application.
/// </summary>
public sealed partial class GameOver : Component
{
    /// <summary>Seconds the level bar takes to fill.</summary>
    public const float BarSeconds = 1.5f;

    /// <summary>Seconds after the screen opens before the rating request.</summary>
    public const double AskReviewDelay = 3;

    /// <summary>Day streaks worth telling the back end about.</summary>
    public static readonly int[] StreakMilestones = [3, 10, 30, 90, 180, 365];

    /// <summary>Draws the chance of asking for a rating after a session that kept the level (0..1).</summary>
    public static Func<double> Random01 { get; set; } = () => System.Random.Shared.NextDouble();

    /// <summary>Picks a quote picture: a whole number from 0 to the count − 1.</summary>
    public static Func<int, int> PickQuote { get; set; } = count => System.Random.Shared.Next(count);

    public SessionV2 session = new();
    public SessionV2? nextSession;
    public trackersession? tracker;
    public ProgramV2? prog;
    public Sprite? starFull, starEmpty;
    public Rgba tagFull, tagEmpty;

    /// <summary>The tag value sent for each tag button 1..6 after a good rating (index 0 is not used).</summary>
    public string[] strTag = ["", "calm", "rested", "focused", "grateful", "joyful", "other"];

    /// <summary>The tags after a low rating, which asks what could be better.</summary>
    public string[] strTagBetter = ["", "too long", "voice", "sound", "hard to follow", "distracted", "other"];

    public Rgba sprDarkBackground = PlayerLook.DarkBackground;

    /// <summary>The quote picture as received (PNG or JPEG bytes), and drawn.</summary>
    public byte[]? textureShare;
    public Sprite? shareSprite;

    public Node tContainer = null!;

    ScreenCover? _cover;

    /// <summary>The rating request is waiting for its time.</summary>
    public bool bAskReviewScheduled { get; private set; }

    /// <summary>The level bar's fractions before and after this session.</summary>
    public float fBarFrom { get; private set; }
    public float fBarTo { get; private set; }

    /// <summary>Builds the end screen under <paramref name="parent"/> and shows it for the finished session.</summary>
    public static GameOver Create(Node parent, SessionV2 ses, trackersession? tracker)
    {
        var screen = Build(parent);
        screen.Show(ses, tracker);
        return screen;
    }

    public void Show(SessionV2 ses2, trackersession? Tracker2)
    {
        tContainer = Node.Get("SafeArea/Scroll/Viewport/GameOverContainer");
        session = ses2;
        tracker = Tracker2;

        prog = data.ProgramById(session.program);
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Sleep")))
        {
            Node.Get("Background").Require<Image>().Color = sprDarkBackground;
            Node.Get("BlackCover").SetActive(true);
        }
        nextSession = NextOf(prog, session);
        _cover ??= ScreenCover.Apply(Node, Node.Get("Background").Require<Image>());

        var result = tContainer.Get("CardResult");
        ShowSession(result.Get("Session"), session);

        LevelStep(result);

        var next = tContainer.Get("CardNext");
        if (nextSession is { } following)
        {
            ShowSession(next.Get("Session"), following);
            next.Get("Session").Require<Button>().OnClick.AddListener(() => GoSession(following));
        }
        else
        {
            next.SetActive(false);
        }

        var review = tContainer.Get("CardReview");
        for (var i = 1; i <= 5; i++)
        {
            var val = i;
            review.Get("ListStars/Rate" + Int(i)).Require<Button>().OnClick.AddListener(() => ReviewSession(val));
        }
        for (var i = 1; i <= 6; i++)
        {
            var id = i;
            review.Get("TagText/listTag/Res" + Int(i)).Require<Button>().OnClick.AddListener(() => ClickTag(id));
        }
        BindReviewField(review);

        var share = tContainer.Get("CardShare");
        StartRoutine(PlayerServices.ConnectionCheck(online =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            if (!online)
            {
                RemoveCard(share);
                return;
            }
            StartRoutine(LoadShareImage(share));
            share.Get("Image").Require<Button>().OnClick.AddListener(Share);
            share.Get("ShareButton").Require<Button>().OnClick.AddListener(Share);
        }));
        Restack();
    }

    /// <summary>The session after <paramref name="ses"/> in its program, or none when it is the last or not listed.</summary>
    public static SessionV2? NextOf(ProgramV2? program, SessionV2 ses)
    {
        if (program is null)
        {
            return null;
        }
        var list = program.sessions;
        var at = list.FindIndex(s => s.id == ses.id);
        return at >= 0 && at + 1 < list.Count ? list[at + 1] : null;
    }

    void ShowSession(Node card, SessionV2 ses)
    {
        card.Get("tmptitle").Require<Text>().Value = ses.name;
        card.Get("tmpId").Require<Text>().Value = Int(ses.ordre);
        // The built-in timers and a program's first story have no number to show.
        card.Get("tmpId").SetActive(ses.ordre > 0);
        var logo = card.Get("LogoBackground/Logo").Require<Image>();
        if (!string.IsNullOrEmpty(ses.image))
        {
            StartRoutine(PlayerServices.LoadImage(ses.image, logo));
        }
    }

    // ---- levels and streaks ----

    /// <summary>The bar's fraction for a number of points: the points over the threshold of the level they are in.</summary>
    public static float getpourcentbar(float val)
    {
        foreach (var threshold in (float[])[20, 50, 100, 200, 300, 500, 750, 1000, 2500])
        {
            if (val < threshold)
            {
                return val / threshold;
            }
        }
        return 1;
    }

    /// <summary>Fills <paramref name="img"/> from <paramref name="fstart"/> to <paramref name="fend"/> (a full bar when it would go back).</summary>
    public IEnumerator AnimLotusBar(float fstart, float fend, Image img)
    {
        if (fend < fstart)
        {
            fend = 1;
        }
        float elapsed = 0;
        img.FillAmount = fstart;
        while (elapsed <= BarSeconds)
        {
            yield return null;
            elapsed += Stage.DeltaTime;
            img.FillAmount = fstart + (fend - fstart) * Math.Min(elapsed / BarSeconds, 1);
        }
    }

    void LevelStep(Node result)
    {
        var user = data.user;
        // What this play added to the points: nothing when it never reached the history, 20 for the first one.
        var counted = tracker is null || tracker.added;
        var earned = !counted ? 0 : data.SessionOver <= 1 ? 20 : session.point;
        int L = user.level, N = data.Level;
        var points = data.Points;
        result.Get("LotusEarnTxt").Require<Text>().Value = T("session/lotus earned").Replace("{lotus}", Int(earned), StringComparison.Ordinal);
        result.Get("CurrentLevel").Require<Text>().Value = T("profile/rank" + Int(L));
        result.Get("NextLevel").Require<Text>().Value = L >= 10 ? "" : T("profile/rank" + Int(L + 1));

        fBarFrom = getpourcentbar(points - earned);
        var email = user.email ?? "";
        if (N != L)
        {
            if (L == 2)
            {
                ScheduleAskReview();
            }
            fBarTo = 1;
            Invoke(() => OpenLevelUp(N), BarSeconds + 0.5);
            if (N >= 3 && email.Length >= 5)
            {
                Report(Endpoints.LevelUp, email, "level", N);
            }
        }
        else
        {
            fBarTo = getpourcentbar(points);
            if (Random01() > 0.5)
            {
                ScheduleAskReview();
            }
        }
        StartRoutine(AnimLotusBar(fBarFrom, fBarTo, result.Get("BackgroundBar/ProgressBar").Require<Image>()));

        // A milestone is told once: on the day's first finished play that brings the current run to it.
        var days = data.CurrentDaysInARow();
        if (counted && data.FinishedToday() == 1 && Array.IndexOf(StreakMilestones, days) >= 0 && email.Length >= 5)
        {
            Report(Endpoints.DaysInARow, email, "daysinarow", days);
        }
    }

    /// <summary>
    /// The level-up screen, once the bar has filled; behind it the result card moves on to the new level, so it
    /// does not stay full on the old one.
    /// </summary>
    void OpenLevelUp(int level)
    {
        var result = tContainer.Find("CardResult");
        if (result is not null)
        {
            result.Get("CurrentLevel").Require<Text>().Value = T("profile/rank" + Int(level));
            result.Get("NextLevel").Require<Text>().Value = level >= 10 ? "" : T("profile/rank" + Int(level + 1));
            fBarFrom = 0;
            fBarTo = level >= 10 ? 1 : getpourcentbar(data.Points);
            StartRoutine(AnimLotusBar(fBarFrom, fBarTo, result.Get("BackgroundBar/ProgressBar").Require<Image>()));
        }
        if (Node.Find(levelup.RootName) is not { } screen)
        {
            return;
        }
        screen.Get("Screen/Level").Require<Text>().Value = T("profile/rank" + Int(level));
        screen.SetActive(true);
    }

    void ScheduleAskReview()
    {
        bAskReviewScheduled = true;
        Invoke(AskReview, AskReviewDelay);
    }

    void Report(string path, string email, string key, int value)
    {
        if (data.ServerBase is null)
        {
            return;
        }
        _reports.Add(data.Http.Get(data.ServerUrl(path), [new("email", email), new(key, Int(value))], TimeSpan.FromSeconds(15)));
    }

    readonly List<HttpRequest> _reports = [];

    /// <summary>The level and streak reports this screen sent (nothing waits for them; tests do).</summary>
    public IReadOnlyList<HttpRequest> SentReports => _reports;

    // ---- review ----

    public void ReviewSession(int val)
    {
        var stars = tContainer.Get("CardReview/ListStars");
        for (var i = 1; i <= 5; i++)
        {
            stars.Get("Rate" + Int(i)).Get("Star").Require<Image>().Sprite = i <= val ? starFull : starEmpty;
        }
        tracker?.SendRate(val);
        ReviewSide(val > 3);
    }

    public void ClickTag(int id)
    {
        MarkTag(id);
        var tags = strReviewSide == BadState ? strTagBetter : strTag;
        if (id >= 1 && id < tags.Length)
        {
            tracker?.SendTag(tags[id]);
        }
        if (id == 6)
        {
            FocusComment();
        }
    }

    /// <summary>Marks tag <paramref name="id"/> as chosen (0: none).</summary>
    void MarkTag(int id)
    {
        var list = tContainer.Get("CardReview/TagText/listTag");
        for (var i = 1; i <= 6; i++)
        {
            var tag = list.Get("Res" + Int(i));
            tag.Get("Image").Require<Image>().Color = i == id ? tagFull : tagEmpty;
            tag.Get("Text").SetActive(i == id);
            tag.Get("Label").Require<Text>().Color = i == id ? Design.Palette.OnAccent : Design.Palette.Text;
        }
    }

    // ---- share ----

    public IEnumerator LoadShareImage(Node tCard)
    {
        var prefix = T("ShareLevelUp");
        int.TryParse(T("ShareLevelUpNumber").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
        var url = count > 0 ? data.CdnUrl(CdnFolders.Quotes, prefix + Int(PickQuote(count)), ".jpg") : null;
        if (url is null)
        {
            Log.Info("No quote picture to share");
            RemoveCard(tCard);
            yield break;
        }
        var request = data.Http.Get(url, null, TimeSpan.FromSeconds(15));
        yield return request.Completion;
        var sprite = request.Succeeded ? Sprite.FromBytes(request.Bytes, "quote picture") : null;
        if (sprite is null)
        {
            Log.Info("Quote picture: " + (request.Error ?? "not a picture"));
            RemoveCard(tCard);
            yield break;
        }
        textureShare = request.Bytes;
        shareSprite = sprite;
        var image = tCard.Get("Image");
        var picture = image.Get("Picture").Require<Image>();
        picture.Sprite = sprite;
        picture.Color = Rgba.White;
        image.Height = image.Width / sprite.Aspect;
        image.Get("Loading").SetActive(false);
        Restack();
    }

    public void Share()
    {
        if (textureShare is null)
        {
            return;
        }
        // Shared as PNG, the form the desktop saves pictures in.
        PlayerServices.Share("Halvo", PlayerServices.WebSite, PngWriter.ToPng(textureShare) ?? textureShare, null);
    }

    // ---- rating, next session, leaving ----

    public void AskReview()
    {
        bAskReviewScheduled = false;
        if (data.Prefs.HasKey(PrefKeys.Rated))
        {
            return;
        }
        PlayerServices.ShowMessage2CTA(T("rateus/Enjoy Halvo?"), T("rateus/Let us know"), T("short/yes"), T("rateus/notnow"),
            () =>
            {
                data.Prefs.SetInt(PrefKeys.Rated, 1);
                PlayerServices.OpenUrl(PlayerServices.StorePage);
            },
            () => Log.Info("No pressed"));
    }

    public void GoSession(SessionV2 ses)
    {
        var stage = Stage;
        _cover?.Lift();
        PlayerServices.LoadSession(stage, ses);
        Node.Destroy();
    }

    protected override void OnDestroy() => _cover?.Lift();

    public void Back()
    {
        if (Stage.HasScene("main"))
        {
            Stage.LoadScene("main");
        }
        else
        {
            Node.Destroy();
        }
    }

    void RemoveCard(Node card)
    {
        if (!card.IsDestroyed)
        {
            card.Destroy();
            Restack();
        }
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string T(string term) => Localizer.Instance.Text(term);
}
