/*
 * Builds three ad pictures once, all hidden, and then only recolours, refills, animates and
 * switches them on or off. Each Show call copies an ad's colours and words into a picture before
 * making its root active; the two methods ending in At pose a full-window page for a given elapsed
 * time and are meant to be called repeatedly while it is up. No clock, payment or closing decision
 * is kept here: the caller passes the elapsed time and whether the reward is paid, and both close
 * controls run the one action given to Build. The nested view classes create the scene objects and
 * hold references to the parts that change.
 */
using System.Globalization;
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Platform;
using static Chalkrun.Game.App.UIFactory;

namespace Chalkrun.Game.UI;

/// <summary>
/// The house ads' pictures on the ads' canvas: the banner strip, the full-window interstitial and the
/// rewarded video's clip. The banner takes no presses, so drawing reaches the whole window; the full-window
/// pages take them all.
/// </summary>
public sealed class HouseAdScreen : IHouseAdScreen
{
    /// <summary>The banner's height in its canvas's units (pixels on a 540 x 960 window).</summary>
    public const float BannerHeight = BannerView.Height;

    /// <summary>
    /// The rewarded page's fixed backdrop, used again for the writing on its tag. That page keeps
    /// this colour whatever the ad, whose own background paints only the stage.
    /// </summary>
    private static readonly Color Dark = Color.FromHex("#16182A");

    private readonly BannerView _banner;
    private readonly InterstitialView _interstitial;
    private readonly RewardedView _rewarded;

    /// <summary>
    /// The same close action goes to both full-window pages, so whoever supplies it has to know
    /// which page is up.
    /// </summary>
    private HouseAdScreen(Transform canvas, Action close)
    {
        _banner = BannerView.Build(canvas);
        _interstitial = InterstitialView.Build(canvas, close);
        _rewarded = RewardedView.Build(canvas, close);
    }

    /// <summary>Builds the pictures on the ads' canvas, hidden, with <paramref name="close"/> on both close controls.</summary>
    public static IHouseAdScreen Build(Transform canvas, Action close) => new HouseAdScreen(canvas, close);

    /// <summary>
    /// Looks at the banner's own switch only, so it stays true when a parent is inactive;
    /// BannerPixels asks for the whole hierarchy and then gives zeros.
    /// </summary>
    public bool BannerShown => _banner.Root.ActiveSelf;

    /// <summary>
    /// Screen height taken by the strip at each edge, for layouts that must stay clear of it. At
    /// most one of the two is above zero, and both are zero while the banner cannot be seen.
    /// </summary>
    public (float Bottom, float Top) BannerPixels
    {
        get
        {
            if (_banner.Root is not { ActiveInHierarchy: true } banner || banner.GetComponent<UIRect>() is not { } rect) return (0f, 0f);
            var height = rect.ScreenRect.Height;
            // ShowBanner sets the anchor's y to exactly 0 or 1, so one half separates bottom from
            // top.
            return rect.AnchorMin.Y > 0.5f ? (0f, height) : (height, 0f);
        }
    }

    /// <summary>
    /// May be called again while the banner is up, to change its ad or its edge. A position other
    /// than Top puts it at the bottom.
    /// </summary>
    public void ShowBanner(HouseAd ad, AdPosition position)
    {
        var b = _banner;
        var rect = b.Root.GetComponent<UIRect>()!;
        // Anchors and pivot share this y, so the strip lies inside the window: at 1 its upper side
        // meets the top edge, at 0 its lower side meets the bottom. With only the anchors moved, a
        // top banner would hang outside.
        var y = position == AdPosition.Top ? 1f : 0f;
        rect.AnchorMin = new Vector2(0, y);
        rect.AnchorMax = new Vector2(1, y);
        rect.Pivot = new Vector2(0.5f, y);
        b.Background.Color = ad.Background;
        b.Tag.Color = ad.Accent;
        b.TagText.Color = ad.Background;
        b.Icon.Color = ad.Accent;
        b.Icon.Icon = ad.Icon;
        b.Title.Text = ad.Title;
        b.Title.Color = ad.Ink;
        // The whole text, on its own lines: a banner that showed one line said half a sentence.
        b.Line.Text = ad.Text;
        b.Line.Color = ad.Ink.WithAlpha(0.85f);
        b.Action.Color = ad.Accent;
        b.ActionText.Text = ad.Action;
        b.ActionText.Color = ad.Background;
        b.Root.SetActive(true);
    }

    public void HideBanner() => _banner.Root.SetActive(false);

    /// <summary>
    /// Resets the page to its waiting state, with the countdown ring in place of the close button,
    /// since an earlier showing may have left them the other way round. ShowInterstitialAt writes
    /// the number in the ring. The rewarded page is not hidden here.
    /// </summary>
    public void ShowInterstitial(HouseAd ad, Action clicked)
    {
        var v = _interstitial;
        v.Background.Color = ad.Background;
        v.Tag.Color = ad.Accent;
        v.TagText.Color = ad.Background;
        v.Halo.Color = ad.Ink.WithAlpha(0.16f);
        v.Icon.Color = ad.Accent;
        v.Icon.Icon = ad.Icon;
        v.Title.Text = ad.Title;
        v.Title.Color = ad.Ink;
        v.Text.Text = ad.Text;
        v.Text.Color = ad.Ink.WithAlpha(0.9f);
        v.Action.Color = ad.Accent;
        v.ActionText.Text = ad.Action;
        v.ActionText.Color = ad.Background;
        v.CloseIn.Color = ad.Ink;
        // Replaces the previous ad's handler; the action button looks this field up at each press.
        v.Clicked = clicked;
        v.Close.SetActive(false);
        v.CloseInHolder.SetActive(true);
        v.Root.SetActive(true);
    }

    /// <summary>
    /// Puts back the countdown's colour and the hint, which ShowRewardEarned changes, so a second
    /// video does not open looking already paid. The countdown's words come from ShowRewardedAt.
    /// </summary>
    public void ShowRewarded(HouseAd ad)
    {
        var v = _rewarded;
        v.Tag.Color = ad.Accent;
        v.TagText.Color = Dark;
        v.Title.Text = ad.Title;
        v.Stage.Color = ad.Background;
        v.Body.Color = ad.Accent;
        v.Head.Color = ad.Ink;
        v.Star.Color = ad.Accent;
        v.Digit.Color = ad.Ink;
        v.Countdown.Color = Color.White;
        v.Hint.Text = "Close now and there is no reward";
        v.Root.SetActive(true);
    }

    /// <summary>
    /// Hides both pages without asking which is up, so it can be called when neither is.
    /// </summary>
    public void HideFullWindow()
    {
        _interstitial.Root.SetActive(false);
        _rewarded.Root.SetActive(false);
    }

    public void ShowInterstitialAt(float elapsed, float closeDelay)
    {
        var v = _interstitial;
        // The close button and the ring swap on this one test, so exactly one of them is switched
        // on at any time.
        var open = elapsed >= closeDelay;
        v.Close.SetActive(open);
        v.CloseInHolder.SetActive(!open);
        // Rounded up so the number never reads 0 while waiting: with a delay of 5, an elapsed 3.2
        // leaves 1.8 and shows 2. From the delay on the value is zero or negative, but the ring
        // holding it is hidden by then.
        v.CloseIn.Text = Whole(MathF.Ceiling(closeDelay - elapsed));
        // A slow breath of the icon keeps the page alive while the close control waits.
        var s = 1f + 0.04f * MathF.Sin(elapsed * 3f);
        v.Icon.Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>
    /// Everything is computed from the elapsed time alone, with nothing carried between calls, so
    /// skipped or uneven frames cannot make the clip drift.
    /// </summary>
    public void ShowRewardedAt(float elapsed, float length, bool paid)
    {
        var v = _rewarded;
        var t = elapsed;
        // A length of zero or less counts as finished, which avoids dividing by zero; the clamp
        // keeps the bar full when time runs past the end.
        var share = length <= 0 ? 1f : Math.Clamp(t / length, 0f, 1f);
        v.Progress.FillAmount = share;

        // The clip: a runner hopping across the stage, coins circling, a star turning, a digit changing.
        var phase = t / 2.4f % 1f;
        // The absolute value turns the sine's lower half into another hop, so the runner never
        // sinks below its lowest height of -120; the peak is -40.
        var hop = MathF.Abs(MathF.Sin(t * 5f));
        v.RunnerRect.AnchoredPosition = new Vector2(-190 + 380 * phase, -120 + 80 * hop);
        for (var k = 0; k < v.Coins.Length; k++)
        {
            // Spreads the coins evenly around the circle, a third of a turn apart for three. The
            // differing radii below, 150 and 70, flatten their path to an ellipse.
            var a = t * 1.7f + k * MathF.PI * 2f / v.Coins.Length;
            v.Coins[k].AnchoredPosition = new Vector2(MathF.Cos(a) * 150, 60 + MathF.Sin(a) * 70);
        }
        v.Star.Transform.LocalRotation = Rotations.Euler(0, 0, t * 120f);
        var pulse = 1f + 0.15f * MathF.Sin(t * 6f);
        v.Star.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        // A new digit every 0.6 seconds, back to 0 after 6 seconds: at 3.7 seconds the quotient is
        // about 6.17, which shows 6.
        v.Digit.Text = Whole((int)(t / 0.6f) % 10);
        // Once paid, the text is left alone, or the next frame would overwrite the words set by
        // ShowRewardEarned.
        if (!paid) v.Countdown.Text = "Reward in " + Whole(MathF.Ceiling(length - t));
    }

    /// <summary>
    /// Changes words and colour only; the caller must also pass paid as true to ShowRewardedAt from
    /// then on.
    /// </summary>
    public void ShowRewardEarned()
    {
        var v = _rewarded;
        v.Countdown.Text = "Reward earned!";
        v.Countdown.Color = Good;
        v.Hint.Text = "Close to go on";
    }

    /// <summary>
    /// The cast drops the fraction, so callers wanting to round up apply Ceiling first.
    /// </summary>
    private static string Whole(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Box and label are returned separately because each Show call colours them apart; white is
    /// only the starting colour.
    /// </summary>
    private static (UIImage Box, UIText Text) AdTag(Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var tag = Image("AdTag", parent, anchor, size, Color.White, offset: offset);
        var text = Text("Label", tag.Transform, new Vector2(0.5f, 0.5f), size, "AD", fontSize);
        text.Outline = null;
        return (tag, text);
    }

    private sealed class BannerView
    {
        public required SceneObject Root;
        public required UIImage Background, Tag, Icon, Action;
        public required UIText TagText, Title, Line, ActionText;

        public const float Height = 64;

        public static BannerView Build(Transform canvas)
        {
            var root = SceneObject.Create("Banner", canvas);
            var rect = root.AddComponent<UIRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            // The anchors already span the canvas, so a width of 0 here means no difference from
            // the canvas's width.
            rect.SizeDelta = new Vector2(0, Height);
            // It takes no presses: a stroke may start anywhere on the window, the strip included.
            var background = root.AddComponent(new UIImage { Shape = ImageShape.Rectangle, RaycastTarget = false });
            var t = root.Transform;
            var (tag, tagText) = AdTag(t, new Vector2(0, 0.5f), new Vector2(38, 22), new Vector2(28, 0), 15);
            var icon = Image("Icon", t, new Vector2(0, 0.5f), new Vector2(42, 42), Color.White, offset: new Vector2(76, 0), icon: "star");
            var title = Text("Title", t, new Vector2(0, 0.5f), new Vector2(280, 26), "", 21, align: TextAlign.Left);
            var line = Text("Text", t, new Vector2(0, 0.5f), new Vector2(280, 30), "", 13, align: TextAlign.Left);
            line.Outline = null;
            // Between the icon and the action button at any width: on a narrow canvas (a tall window) a box of
            // its own width ran under the button.
            BetweenIconAndAction(title, 15);
            BetweenIconAndAction(line, -13);
            var action = Image("Action", t, new Vector2(1, 0.5f), new Vector2(104, 40), Color.White, offset: new Vector2(-64, 0));
            action.Roundness = 0.5f;
            var actionText = Text("Label", action.Transform, new Vector2(0.5f, 0.5f), new Vector2(96, 34), "", 19);
            actionText.Outline = null;
            var view = new BannerView
            {
                Root = root, Background = background, Tag = tag, TagText = tagText, Icon = icon, Title = title, Line = line,
                Action = action, ActionText = actionText,
            };
            root.SetActive(false);
            return view;
        }

        /// <summary>Left of the text, past the icon; right of it, room for the action button and a gap.</summary>
        private const float TextLeft = 104, TextRightMargin = 124;

        /// <summary>
        /// Stretches a text with the strip instead of giving it a set width. On a 540-wide canvas
        /// it is 540 - 104 - 124 = 312 wide and ends at 416, 8 short of the action button, whose
        /// left side is at 540 - 64 - 52 = 424.
        /// </summary>
        private static void BetweenIconAndAction(UIText text, float y)
        {
            var rect = text.SceneObject.GetComponent<UIRect>()!;
            // Read before SizeDelta is overwritten, so each text keeps the height it was created
            // with.
            var height = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0, 0.5f);
            rect.AnchorMax = new Vector2(1, 0.5f);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(TextLeft, y);
            rect.SizeDelta = new Vector2(-(TextLeft + TextRightMargin), height);
        }
    }

    private sealed class InterstitialView
    {
        public required SceneObject Root, Close, CloseInHolder;
        public required UIImage Background, Tag, Halo, Icon, Action;
        public required UIText TagText, Title, Text, ActionText, CloseIn;
        /// <summary>
        /// Null until the first ShowInterstitial; a press then does nothing.
        /// </summary>
        public Action? Clicked;

        public static InterstitialView Build(Transform canvas, Action close)
        {
            var root = Group("Interstitial", canvas);
            var background = root.AddComponent(new UIImage { Shape = ImageShape.Rectangle, RaycastTarget = true });
            var t = root.Transform;
            var (tag, tagText) = AdTag(t, new Vector2(0, 1), new Vector2(56, 28), new Vector2(46, -40), 19);
            var halo = Image("Halo", t, new Vector2(0.5f, 0.66f), new Vector2(300, 300), Color.White, ImageShape.Circle);
            var icon = Image("Icon", t, new Vector2(0.5f, 0.66f), new Vector2(200, 200), Color.White, icon: "star");
            var title = Text("Title", t, new Vector2(0.5f, 0.43f), new Vector2(490, 70), "", 46);
            var text = Text("Text", t, new Vector2(0.5f, 0.335f), new Vector2(490, 90), "", 26);
            text.Outline = null;
            var actionButton = Button("Action", t, new Vector2(0.5f, 0.19f), new Vector2(300, 90), "", Color.White, () => { });
            var action = actionButton.GetComponent<UIImage>()!;
            var actionText = Text("Label", actionButton.Transform, new Vector2(0.5f, 0.5f), new Vector2(270, 80), "", 38);
            actionText.Outline = null;
            // Same corner, size and offset as the close button, which therefore appears just where
            // the countdown stood.
            var closeIn = Box("CloseIn", t, new Vector2(1, 1), new Vector2(56, 56), new Vector2(-46, -46));
            Image("Ring", closeIn.Transform, new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Color(0, 0, 0, 0.25f), ImageShape.Circle);
            var closeInText = Text("Seconds", closeIn.Transform, new Vector2(0.5f, 0.5f), new Vector2(50, 50), "", 28);
            var closeButton = IconButton("Close", t, new Vector2(1, 1), 56, "close", new Color(0, 0, 0, 0.45f), close, new Vector2(-46, -46));
            var view = new InterstitialView
            {
                Root = root, Close = closeButton.SceneObject, CloseInHolder = closeIn, Background = background, Tag = tag, TagText = tagText,
                Halo = halo, Icon = icon, Action = action, Title = title, Text = text, ActionText = actionText, CloseIn = closeInText,
            };
            // Subscribed once, after the view exists, and reads the field at press time.
            // Subscribing in ShowInterstitial instead would pile up the handlers of earlier ads.
            actionButton.Clicked += () => view.Clicked?.Invoke();
            root.SetActive(false);
            return view;
        }
    }

    private sealed class RewardedView
    {
        public required SceneObject Root;
        public required UIImage Tag, Stage, Body, Head, Star, Progress;
        public required UIText TagText, Title, Digit, Countdown, Hint;
        public required UIRect RunnerRect;
        public required UIRect[] Coins;

        public static RewardedView Build(Transform canvas, Action close)
        {
            var root = Group("RewardedVideo", canvas);
            root.AddComponent(new UIImage { Color = Dark, Shape = ImageShape.Rectangle, RaycastTarget = true });
            var t = root.Transform;
            var (tag, tagText) = AdTag(t, new Vector2(0, 1), new Vector2(56, 28), new Vector2(46, -40), 19);
            var title = Text("Title", t, new Vector2(0.5f, 0.86f), new Vector2(380, 56), "", 34);
            var stage = Image("Stage", t, new Vector2(0.5f, 0.53f), new Vector2(480, 440), Color.White);
            stage.Roundness = 0.08f;
            var s = stage.Transform;
            Image("Ground", s, new Vector2(0.5f, 0.12f), new Vector2(440, 16), new Color(0, 0, 0, 0.18f));
            var star = Image("Star", s, new Vector2(0.5f, 0.62f), new Vector2(120, 120), Color.White, icon: "star");
            var digit = Text("Digit", s, new Vector2(0.5f, 0.62f), new Vector2(80, 80), "0", 64);
            var coins = new UIRect[3];
            for (var k = 0; k < coins.Length; k++)
                coins[k] = Image("Coin" + k, s, new Vector2(0.5f, 0.5f), new Vector2(46, 46), Gold, icon: "coin").GetComponent<UIRect>()!;
            // Body and head are children of this box, so moving its rect alone carries the whole
            // runner.
            var runner = Box("Runner", s, new Vector2(0.5f, 0.5f), new Vector2(60, 100));
            var body = Image("Body", runner.Transform, new Vector2(0.5f, 0.3f), new Vector2(44, 60), Color.White);
            body.Roundness = 0.45f;
            var head = Image("Head", runner.Transform, new Vector2(0.5f, 0.82f), new Vector2(36, 36), Color.White, ImageShape.Circle);
            var countdown = Text("Countdown", t, new Vector2(0.5f, 0.225f), new Vector2(460, 56), "", 40);
            var bar = Image("Progress", t, new Vector2(0.5f, 0.165f), new Vector2(420, 22), new Color(1, 1, 1, 0.2f));
            var fill = Image("Fill", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(414, 16), Good);
            // Lets FillAmount reveal the bar by share of its width, without resizing it.
            fill.FillMethod = FillMethod.Horizontal;
            var hint = Text("Hint", t, new Vector2(0.5f, 0.11f), new Vector2(460, 30), "", 20, new Color(1, 1, 1, 0.7f));
            // Available from the first moment, unlike the interstitial's, so no reference to it is
            // kept.
            IconButton("Close", t, new Vector2(1, 1), 56, "close", new Color(1, 1, 1, 0.22f), close, new Vector2(-46, -46));
            root.SetActive(false);
            return new RewardedView
            {
                Root = root, Tag = tag, TagText = tagText, Title = title, Stage = stage, Body = body, Head = head, Star = star, Digit = digit,
                Countdown = countdown, Progress = fill, Hint = hint, RunnerRect = runner.GetComponent<UIRect>()!, Coins = coins,
            };
        }
    }
}
