using System.Collections;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Net;

namespace Halvo.sessions;

// The review card's moving parts: the side it turns to after the stars, the comment field and its confirmation,
// and the scrolling of the cards.
public sealed partial class GameOver
{
    public const string RestState = "reviewcard";
    public const string GoodState = "reviewcard5stars";
    public const string BadState = "reviewcard3stars";

    /// <summary>The side the review card shows: "" before any star, then <see cref="GoodState"/> or <see cref="BadState"/>.</summary>
    public string strReviewSide = "";

    /// <summary>How many times the card turned to a side (choosing again on the same side does not turn it).</summary>
    public int iSideChanges;

    static void BuildReviewField(Node card, float top)
    {
        var field = Row(card, "FieldReview", top, Design.Size.FieldHeight);
        var input = Ui.InputField(field, T("gameover/comment placeholder"));
        input.CharacterLimit = 1000;
        var confirm = Row(card, "ReviewButton", top + Design.Size.FieldHeight + Design.Space.S, 60);
        Ui.Label(confirm, T("gameover/review sent"), Design.Type.Small, Design.Palette.Success, TextAlign.Center);
        Tween.GroupOf(confirm).Alpha = 0;
        var shown = confirm.AddComponent<Animator>();
        shown.AddState("hidden", alpha: 0);
        shown.AddState("shown", alpha: 1);
        shown.AddTransition("hidden", "shown", duration: Design.Motion.Slow);
        shown.Enabled = false;

        var sides = card.AddComponent<Animator>();
        sides.Target = card.Get("Sides");
        var at = sides.Target.AnchoredPosition;
        sides.AddState(RestState, position: at - new Vector2(0, -Design.Space.S), alpha: 0);
        sides.AddState(GoodState, position: at, alpha: 1);
        sides.AddState(BadState, position: at, alpha: 1);
        sides.AddTransition(null, GoodState, "good", Design.Motion.Slow, Ease.OutCubic);
        sides.AddTransition(null, BadState, "bad", Design.Motion.Slow, Ease.OutCubic);
    }

    static void MakeScrollable(Node scroll, Node viewport, Node container)
    {
        Ui.HitArea(viewport);
        var view = scroll.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = container;
        view.Vertical = true;
    }

    void ReviewSide(bool good)
    {
        var animator = tContainer.Get("CardReview").Require<Animator>();
        var state = good ? GoodState : BadState;
        if (animator.CurrentState == state && !animator.IsInTransition || animator.NextState == state)
        {
            return;
        }
        strReviewSide = state;
        iSideChanges++;
        var side = tContainer.Get("CardReview/Sides");
        side.Get("GoodTitle").SetActive(good);
        side.Get("BadTitle").SetActive(!good);
        // The tags answer the question shown: what was enjoyed, or what could be better.
        var list = tContainer.Get("CardReview/TagText/listTag");
        for (var i = 1; i <= 6; i++)
        {
            list.Get("Res" + Int(i) + "/Label").Require<Text>().Value = T((good ? "gameover/tag" : "gameover/better") + Int(i));
        }
        MarkTag(0);
        // From the other side, the card first falls back to rest so the change is seen.
        if (animator.CurrentState != RestState || animator.IsInTransition)
        {
            animator.Play(RestState);
        }
        animator.SetTrigger(good ? "good" : "bad");
    }

    void BindReviewField(Node review)
    {
        var field = review.Get("FieldReview").Require<InputField>();
        var confirmation = review.Get("ReviewButton").Require<Animator>();
        field.OnEndEdit.AddListener(_ => WriteReview(field, confirmation));
    }

    void FocusComment() => tContainer.Get("CardReview/FieldReview").Require<InputField>().ActivateInputField();

    /// <summary>
    /// Sends a comment of two characters or more. The review button's confirmation thanks the user once the comment
    /// reached the back end, says it will go later when the back end cannot be reached now (it waits in the outbox),
    /// and that it could not be sent when refused.
    /// </summary>
    public void WriteReview(InputField field, Animator anim)
    {
        var text = field.Text;
        if (text.Length < 2)
        {
            return;
        }
        var told = false;
        tracker?.SendFeedback(text, sent =>
        {
            if (told || anim.Node.IsDestroyed) return;
            told = true;
            ConfirmReview(sent, anim);
        });
    }

    void ConfirmReview(bool? sent, Animator anim)
    {
        if (sent != true)
        {
            var label = anim.Node.Require<Text>();
            label.Value = T(sent == null ? "gameover/review kept" : "gameover/review not sent");
            if (sent == false) label.Color = Design.Palette.Error;
        }
        anim.Enabled = true;
    }
}
