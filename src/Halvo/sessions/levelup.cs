using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;

namespace Halvo.sessions;

/// <summary>
/// The level-up share screen: hidden (scaled to nothing) until its quote picture has arrived, then the picture
/// with a share button; after sharing, an end button, then thanks for three seconds. Offline, or when the
/// picture cannot be had, it goes away without ever showing.
/// </summary>
public sealed partial class levelup : Component
{
    /// <summary>Seconds the thanks stay before the screen closes.</summary>
    public const double ThanksSeconds = 3;

    public Node rectscreen = null!;
    public Image imgQutoe = null!;
    public Sprite? texture;
    public byte[]? textureBytes;
    public Node objBtnShare = null!, BtnEndShare = null!, objThanksShare = null!, mask = null!;

    /// <summary>True once the picture is shown.</summary>
    public bool IsVisible => rectscreen.Scale == Vector2.One;

    protected override void Start()
    {
        rectscreen.Scale = Vector2.Zero;
        // Also out of the tree of visible objects until then, so nothing finds a button of a screen of no size.
        Node.Get("Screen").SetActive(false);
        StartRoutine(PlayerServices.ConnectionCheck(online =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            if (online)
            {
                StartRoutine(LoadQuote());
            }
            else
            {
                Close();
            }
        }));
    }

    IEnumerator LoadQuote()
    {
        var prefix = T("ShareLevelUp");
        int.TryParse(T("ShareLevelUpNumber").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
        var url = count > 0 ? data.CdnUrl(CdnFolders.Quotes, prefix + GameOver.PickQuote(count).ToString(CultureInfo.InvariantCulture), ".jpg") : null;
        if (url is null)
        {
            Log.Info("Level up: no quote picture");
            Close();
            yield break;
        }
        var request = data.Http.Get(url, null, TimeSpan.FromSeconds(15));
        yield return request.Completion;
        var sprite = request.Succeeded ? Sprite.FromBytes(request.Bytes, "quote picture") : null;
        if (sprite is null)
        {
            Log.Info("Level up picture: " + (request.Error ?? "not a picture"));
            Close();
            yield break;
        }
        texture = sprite;
        textureBytes = request.Bytes;
        imgQutoe.Sprite = sprite;
        imgQutoe.Color = Rgba.White;
        imgQutoe.Node.Height = imgQutoe.Node.Width / sprite.Aspect;
        Node.Get("Screen").SetActive(true);
        rectscreen.Scale = Vector2.One;
    }

    public void clicksharefacebook()
    {
        Log.Info("Share");
        PlayerServices.SendEvent(AnalyticsEvents.LevelUpClickShare);
        PlayerServices.Share("Halvo", PlayerServices.WebSite, PngWriter.ToPng(textureBytes) ?? textureBytes, _ =>
        {
            if (Node.IsDestroyed)
            {
                return;
            }
            mask.SetActive(true);
            BtnEndShare.SetActive(true);
        });
    }

    public void endshare()
    {
        objBtnShare.SetActive(false);
        BtnEndShare.SetActive(false);
        objThanksShare.SetActive(true);
        Invoke(back, ThanksSeconds);
    }

    public void back() => Node.Destroy();

    // A routine may not destroy its own screen while it runs: the closing waits for the timed calls.
    void Close() => Invoke(back, 0);

    static string T(string term) => Localizer.Instance.Text(term);
}
