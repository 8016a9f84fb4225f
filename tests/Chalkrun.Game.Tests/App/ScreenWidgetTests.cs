/*
 * Builds small scenes in a headless game host and checks how the adaptation widgets change clips,
 * positions, scales and colours. Each test works on the host in _game; those that need a certain
 * window size call Screen first, and those that need a window change resize the running host. The
 * helpers build the common parts: Player makes an animation player, CanvasRoot a canvas, PopButton
 * a pressable button on such a canvas. Several asserts follow AddComponent or Resize with no step
 * between, so they also pin that the widget reacts within that call.
 */
using System.Numerics;
using Chalkrun.Engine.Animation;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tests.App;

/// <summary>The screen-adaptation widgets: tall-screen clips and positions, fitting to the canvas,
/// placing on a circle, the press pop and the dimmed disabled look.</summary>
public sealed class ScreenWidgetTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Screen swaps it. xUnit makes a new instance of the class for each test
    /// case, so no scene or window size carries over from one to the next.
    /// </summary>
    private GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Call this before creating scene objects: it disposes the running host and its replacement
    /// starts afresh. The old host goes first, so two never live side by side.
    /// </summary>
    private void Screen(int width, int height)
    {
        _game.Dispose();
        _game = new GameTestHost(width: width, height: height);
    }

    /// <summary>
    /// The first name becomes the current clip, and with no names the clip is null. Automatic play
    /// is off, so a player found playing later was started by the widget under test.
    /// </summary>
    private static AnimationPlayer Player(string name, params string[] clips)
    {
        var o = SceneObject.Create(name);
        var all = clips.Select(c => new AnimationClip(c, 0.2f, (_, _) => { })).ToList();
        return o.AddComponent(new AnimationPlayer { Clips = all, clip = all.FirstOrDefault(), playAutomatically = false });
    }

    /// <summary>
    /// In the default host this canvas measures 540 by 960 units, the numbers the fitting cases
    /// below are worked out from.
    /// </summary>
    private static SceneObject CanvasRoot()
    {
        var c = SceneObject.Create("Canvas");
        c.AddComponent<UIRect>().Fill();
        c.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.Expand });
        return c;
    }

    /// <summary>
    /// Height over width is 2.17 for 2340, 2.11 for 2280 and 1.78 for 1920, so the limit for a tall
    /// screen lies between the first two.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 2280, false)]
    public void OnATallScreenTheMenuPlaysItsOverClip(int width, int height, bool tall)
    {
        Screen(width, height);
        Assert.Equal(tall, Global.isOverYPhone);
        var menu = Player("Menu", "Intro", "Intro_over");
        var other = Player("Other", "Wave", "Wave_over");
        menu.SceneObject.AddComponent(new OverYPhone { menuAnim = menu, anims = [other] });
        Assert.Equal(tall ? "Intro_over" : "Intro", menu.clip!.Name);
        Assert.Equal(tall ? "Wave_over" : "Wave", other.clip!.Name);
        // Holds on the ordinary screens too: the widget starts the menu player and turns its
        // automatic play on whichever clip it chose, although Player built it with that switched
        // off.
        Assert.True(menu.IsPlaying);
        Assert.True(menu.playAutomatically);
    }

    [Fact]
    public void APlayerWithoutAnOverClipHasNoDefaultClipOnATallScreen()
    {
        Screen(1080, 2340);
        var menu = Player("Menu", "Intro", "Intro_over");
        var plain = Player("Plain", "Wave");
        menu.SceneObject.AddComponent(new OverYPhone { menuAnim = menu, anims = [plain] });
        // The over clip is looked up by name, and a failed lookup leaves null in place of "Wave".
        // A player listed in anims therefore needs an over clip to keep a default on tall screens.
        Assert.Null(plain.clip);
    }

    [Fact]
    public void WithoutAMenuPlayerNothingChanges()
    {
        Screen(1080, 2340);
        var other = Player("Other", "Wave", "Wave_over");
        // The screen is tall and "Wave_over" exists, yet without menuAnim the widget leaves the
        // players in anims as they were.
        other.SceneObject.AddComponent(new OverYPhone { anims = [other] });
        Assert.Equal("Wave", other.clip!.Name);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void AWindowThatTurnsTallSwitchesTheClipsAndBack()
    {
        Screen(1080, 1920);
        var menu = Player("Menu", "Intro", "Intro_over");
        menu.SceneObject.AddComponent(new OverYPhone { menuAnim = menu });
        // No step follows the resize, so both the global flag and the widget have to be updated
        // before Resize returns.
        _game.Engine.Screen.Resize(1080, 2340);
        Assert.True(Global.isOverYPhone);
        Assert.Equal("Intro_over", menu.clip!.Name);
        _game.Engine.Screen.Resize(1280, 720);
        Assert.False(Global.isOverYPhone);
        Assert.Equal("Intro", menu.clip!.Name);
    }

    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    public void OnATallScreenARectangleTakesItsReferencePosition(int width, int height, bool tall)
    {
        Screen(width, height);
        var canvas = CanvasRoot();
        // The reference is a sibling under the same canvas, and the anchored position is what gets
        // taken over from it.
        var reference = SceneObject.Create("Ref", canvas.Transform).AddComponent(new UIRect { AnchoredPosition = new Vector2(0, -120) });
        var element = SceneObject.Create("Title", canvas.Transform);
        var rect = element.AddComponent(new UIRect { AnchoredPosition = new Vector2(0, -50) });
        element.AddComponent(new OverYPhoneRect { overYRectTransform = reference });
        _game.Step();
        Assert.Equal(tall ? new Vector2(0, -120) : new Vector2(0, -50), rect.AnchoredPosition);

        // A window turning the other way moves it to the other position.
        _game.Engine.Screen.Resize(tall ? 1080 : 1080, tall ? 1920 : 2340);
        // Starting tall, the rectangle's own -50 was already overwritten by -120, so getting it
        // back shows that the widget remembers the position it found at first.
        Assert.Equal(tall ? new Vector2(0, -50) : new Vector2(0, -120), rect.AnchoredPosition);
    }

    /// <summary>
    /// Worked through for 594 units: 594 * 0.91 = 540.54 is still too wide, 594 * 0.90 = 534.6
    /// fits, and one more step of 0.01 gives 0.89. Likewise 1056 * 0.90 = 950.4 fits in 960. An
    /// exact fit stays at 1, and so does the 300 by 2000 element, because its height is not
    /// measured on the horizontal axis.
    /// </summary>
    public static TheoryData<ScaleFitter.Axis, Vector2, float> Fits => new()
    {
        // 10 % wider than the 540-unit canvas: first fits at 0.90, ends one step further.
        { ScaleFitter.Axis.Horizontal, new Vector2(594, 40), 0.89f },
        { ScaleFitter.Axis.Horizontal, new Vector2(540, 40), 1f },
        { ScaleFitter.Axis.Horizontal, new Vector2(300, 2000), 1f },
        { ScaleFitter.Axis.Vertical, new Vector2(40, 1056), 0.89f },
        { ScaleFitter.Axis.Vertical, new Vector2(40, 960), 1f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ScaleFitterShrinksUntilTheElementFitsTheCanvas(ScaleFitter.Axis axis, Vector2 size, float scale)
    {
        var canvas = CanvasRoot();
        var element = SceneObject.Create("Wide", canvas.Transform);
        element.AddComponent(new UIRect { SizeDelta = size });
        element.AddComponent(new ScaleFitter { mainCanvasRect = canvas.GetComponent<UIRect>(), axis = axis });
        // X and Y are both checked because the scale is uniform, even though a single axis decides
        // it.
        Assert.Equal(scale, element.Transform.LocalScale.X, 3);
        Assert.Equal(scale, element.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void EnablingAgainShrinksOnlyWhatStillDoesNotFitAndAWiderWindowLetsItGrowBack()
    {
        var canvas = CanvasRoot();
        var element = SceneObject.Create("Wide", canvas.Transform);
        element.AddComponent(new UIRect { SizeDelta = new Vector2(594, 40) });
        var fitter = element.AddComponent(new ScaleFitter { mainCanvasRect = canvas.GetComponent<UIRect>(), axis = ScaleFitter.Axis.Horizontal });
        // Switching off and on fits again from the present scale. 594 * 0.89 = 528.66 is already
        // inside 540, so the extra step must not be taken a second time and bring it to 0.88.
        fitter.Enabled = false;
        fitter.Enabled = true;
        Assert.Equal(0.89f, element.Transform.LocalScale.X, 3);

        // Twice as wide a window: the canvas is 1080 units wide, the element's own scale comes back.
        _game.Engine.Screen.Resize(1080 * 2, 960);
        Assert.Equal(1f, element.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void CircularPositionerPlacesFourChildrenRoundTheOriginFacingTheTarget()
    {
        var target = SceneObject.Create("Target");
        var ring = SceneObject.Create("Ring");
        var heights = new[] { 1f, 2f, 3f, 4f };
        // The heights differ so that the test can tell that y is kept, while the x and z of 5 are
        // replaced by the place on the circle.
        foreach (var y in heights) SceneObject.Create("Item", ring.Transform).Transform.Position = new Vector3(5, y, 5);
        var positioner = ring.AddComponent(new CircularPositioner { radius = 30, lookAtTarget = target });
        _game.Step();
        // Child i of n stands at the angle 2 * pi * i / n, with x = 30 * cos and z = 30 * sin;
        // four children are thus a quarter turn apart, starting on the x axis.
        Vector3[] expected = [new(30, 1, 0), new(0, 2, 30), new(-30, 3, 0), new(0, 4, -30)];
        for (var i = 0; i < 4; i++)
        {
            var t = ring.Transform.GetChild(i);
            Assert.Equal(expected[i].X, t.Position.X, 3);
            Assert.Equal(expected[i].Y, t.Position.Y, 3);
            Assert.Equal(expected[i].Z, t.Position.Z, 3);
            var toTarget = Vector3.Normalize(target.Transform.Position - t.Position);
            // A dot product above 0.999 allows a deviation of about 2.5 degrees, enough for
            // rounding.
            Assert.True(Vector3.Dot(t.Forward, toTarget) > 0.999f, $"child {i} faces {t.Forward}");
        }

        // A fifth child: all five go round again.
        SceneObject.Create("Item", ring.Transform);
        // The step alone has to notice the new child, since Calculate is not called here. Child 1
        // then moves from 90 to 72 degrees, where x = 30 * cos 72 = 9.27.
        _game.Step();
        Assert.Equal(5, positioner.transforms!.Length);
        Assert.Equal(30f * MathF.Cos(2 * MathF.PI / 5), ring.Transform.GetChild(1).Position.X, 3);
    }

    [Fact]
    public void WithoutObjectsOrTargetTheCircleIsLeftAlone()
    {
        var ring = SceneObject.Create("Ring");
        var child = SceneObject.Create("Item", ring.Transform);
        child.Transform.Position = new Vector3(1, 2, 3);
        var positioner = ring.AddComponent(new CircularPositioner());
        // Calculate is called directly and then reached by a step, because with neither transforms
        // nor a target set both ways must return without throwing or moving the child.
        positioner.Calculate();
        _game.Step();
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
    }

    /// <summary>
    /// Returns the centre of the button on the screen as the point to press. The image is red, not
    /// white, so that a later test can tell its own Color from the Tint laid over it.
    /// </summary>
    private (UIButton Button, ButtonPopAnim Pop, Vector2 At) PopButton()
    {
        var canvas = CanvasRoot();
        var o = SceneObject.Create("Button", canvas.Transform);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        o.AddComponent(new UIImage { Color = Color.Red });
        var button = o.AddComponent<UIButton>();
        var pop = o.AddComponent<ButtonPopAnim>();
        return (button, pop, o.GetComponent<UIRect>()!.ScreenRect.Center);
    }

    [Fact]
    public void APressShrinksTheButtonTo85PercentIn015sAndTheReleaseBringsItBack()
    {
        var (button, _, at) = PopButton();
        var t = button.Transform;
        _game.Host.PointerDown(at);
        _game.Step();
        _game.StepGameSeconds(0.075f);
        // Half of the 0.15 seconds has passed, so the scale must lie strictly between 1 and 0.85:
        // the button shrinks gradually and does not jump.
        Assert.InRange(t.LocalScale.X, 0.86f, 0.99f);
        _game.StepGameSeconds(0.1f);
        Assert.Equal(0.85f, t.LocalScale.X, 3);
        _game.Host.PointerUp(at);
        _game.Step();
        _game.StepGameSeconds(0.16f);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void AButtonHiddenMidPressShowsAtItsOwnScaleAgain()
    {
        var (button, _, at) = PopButton();
        _game.Host.PointerDown(at);
        _game.Step();
        _game.StepGameSeconds(0.2f);
        // After 0.2 seconds the button rests at 0.85 and the pointer is still down, so no release
        // will bring it back. The scale has to be restored by the hiding or the showing itself, at
        // once.
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void SetStateGreysTheButtonAndStopsItsPressesAndPopUntilOpenedAgain()
    {
        var (button, pop, at) = PopButton();
        var label = SceneObject.Create("Label", button.Transform).AddComponent(new UIText { Color = Color.Yellow });
        var icon = SceneObject.Create("Icon", button.Transform).AddComponent(new UIImage { Color = Color.Yellow });
        var price = SceneObject.Create("Price", button.Transform).AddComponent(new UIText { Color = Color.Red });
        // Three kinds of part are covered: text returns to defaultColor, icons are tinted, and
        // labels keep their own colour and lose half their alpha.
        var setter = button.SceneObject.AddComponent(new ActiveSetter { text = label, defaultColor = Color.Yellow, icons = [icon], labels = [price] });
        var image = button.GetComponent<UIImage>()!;
        var clicks = 0;
        button.Clicked += () => clicks++;

        setter.SetState(false);
        // Images are dimmed through Tint, which leaves Color untouched; that is why red is still
        // there after reopening.
        Assert.Equal(Global.halfOpacityColor, image.Tint);
        Assert.Equal(Global.halfOpacityColor, label.Color);
        Assert.Equal(Global.halfOpacityColor, icon.Tint);
        Assert.Equal(Color.Red.WithAlpha(0.5f), price.Color);
        Assert.False(image.RaycastTarget);
        Assert.False(button.Interactable);
        Assert.False(pop.Enabled);
        _game.Host.Tap(at);
        _game.StepGameSeconds(0.1f);
        Assert.Equal(0, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        setter.SetState(true);
        Assert.Equal(Color.White, image.Tint);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(Color.Yellow, label.Color);
        Assert.Equal(Color.White, icon.Tint);
        Assert.Equal(Color.Red, price.Color);
        Assert.True(pop.Enabled);
        // The count of one also shows that the tap made while the button was closed was dropped,
        // not kept for later.
        _game.Host.Tap(at);
        Assert.Equal(1, clicks);
    }
}
