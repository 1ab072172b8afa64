using Halvo.Engine;

namespace Halvo.sessions;

// The review card's moving parts: the side it turns to after the stars, and the comment field.
public sealed partial class GameOver
{
    public const string GoodState = "reviewcard5stars";
    public const string BadState = "reviewcard3stars";

    /// <summary>The side the review card shows: "" before any star, then <see cref="GoodState"/> or <see cref="BadState"/>.</summary>
    public string strReviewSide = "";

    /// <summary>How many times the card turned to a side (a change of side plays the transition once).</summary>
    public int iSideChanges;

    static void BuildReviewField(Node card, float top)
    {
        var field = Row(card, "FieldReview", top, 200);
        Ui.Panel(field, Design.Palette.Surface, Design.Radius.Small);
        var confirm = Row(card, "ReviewButton", top + 220, 60);
        Ui.Label(confirm, T("gameover/review sent"), Design.Type.Small, Design.Palette.Success, TextAlign.Center);
        confirm.SetActive(false);
    }

    static void MakeScrollable(Node scroll, Node viewport, Node container) { }

    void ReviewSide(bool good)
    {
        var state = good ? GoodState : BadState;
        if (strReviewSide == state)
        {
            return;
        }
        strReviewSide = state;
        iSideChanges++;
        var side = tContainer.Get("CardReview/Sides");
        side.Get("GoodTitle").SetActive(good);
        side.Get("BadTitle").SetActive(!good);
    }

    void BindReviewField(Node review) { }

    void FocusComment() { }

    /// <summary>Sends a comment of two characters or more and plays the review button's confirmation.</summary>
    public void WriteReview(string text, Node confirmation)
    {
        if (text.Length > 1)
        {
            confirmation.SetActive(true);
            tracker?.SendFeedback(text);
        }
    }
}
