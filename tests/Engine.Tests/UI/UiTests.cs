/*
 * Exercises the UI in three ways: layout arithmetic, scripted touch and typing on a small scene,
 * and a label pinned to a point in the world. The interaction tests share one builder, Make, which
 * starts a host on a scripted screen and hands back the host, the input and the controls. Input is
 * queued first and takes effect as frames run, so checks on it come after RunFrames. Positions are
 * in canvas units, 1080 x 1920 with y upwards, and Px turns them into pixels.
 */
using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Engine.Tests.UI;

public class UiLayoutTests
{
    [Theory]
    // anchors min, max, pivot, position, size -> rect in a 1000 x 2000 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 400, 950, 200, 100)]      // centred box
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0, -50, 600, 160, 200, 1790, 600, 160)]         // hanging from the top centre
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 960, 1960)]                   // stretched, inset 20 a side
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 120, 0, 30, 1000, 120)]                        // a bottom bar, 30 up
    public void AnchorsPivotAndSizeResolveInsideTheParent(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // Size is added to the span between the anchors, and the pivot decides which point of the
        // box the position places. In the hanging case the top edge is at 2000 - 50 = 1950 and the
        // bottom at 1950 - 160 = 1790; in the stretched case the width is 1000 - 40 = 960.
        var l = new RectLayout(new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(posX, posY), new(sizeX, sizeY));
        Assert.Equal(new UiRect(x, y, w, h), l.Resolve(new UiRect(0, 0, 1000, 2000)));
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]   // same aspect: plain scale
    [InlineData(1080, 960, 0.7071f)] // wider: halfway between width (1) and height (0.5) in log space
    public void CanvasScalesWithTheWindow(float w, float h, float k) =>
        Assert.Equal(k, CanvasScale.Portrait.ScaleFor(w, h), 3);
}

public class UiInteractionTests
{
    private sealed class Panel
    {
        /// <summary>
        /// Filled in by the scene callback in Make, so they are null until the host has started.
        /// </summary>
        public UiButton Back = null!, Front = null!;
        public UiSlider Slider = null!;
        public UiGroup Group = null!;
        public UiTextField Field = null!;
        public int BackClicks, FrontClicks;
        public List<float> Values = new();
    }

    /// <summary>A 540 x 960 screen (canvas scale 0.5): two overlapping buttons, a slider, a field.</summary>
    private static (TestHost Host, ScriptedInput Input, Panel P) Make()
    {
        var t = new TestHost();
        var input = new ScriptedInput(540, 960);
        t.Host.Platform = new InputPlatform(input);
        var p = new Panel();
        t.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Attach<UiCanvas>();
            var groupObj = s.CreateObject("Group", canvas.Transform);
            groupObj.Attach<UiLayout>();
            p.Group = groupObj.Attach<UiGroup>();
            // Back covers x 340 to 740 and Front x 440 to 840, both y 860 to 1060. They overlap
            // from 440 to 740, and the tests' taps at x 600 and x 380 depend on these numbers.
            p.Back = Button(s, groupObj.Transform, "Back", new Vector2(540, 960), new Vector2(400, 200));
            p.Front = Button(s, groupObj.Transform, "Front", new Vector2(640, 960), new Vector2(400, 200)); // later sibling: on top
            p.Back.Clicked += () => p.BackClicks++;
            p.Front.Clicked += () => p.FrontClicks++;

            var so = s.CreateObject("Slider", canvas.Transform);
            so.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 200)); // x 140..940, y 200..260
            p.Slider = so.Attach<UiSlider>();
            p.Slider.ValueChanged += p.Values.Add;

            var fo = s.CreateObject("Field", canvas.Transform);
            // Hung from the top centre, this covers x 240 to 840 and y 1700 to 1820. The typing
            // test taps at y 1820, right on the top edge, so moving the field down breaks it.
            fo.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 1), new Vector2(600, 120), new Vector2(0, -100));
            p.Field = fo.Attach<UiTextField>();
            p.Field.Content = TextFieldContent.Integer;
        });
        t.Host.RunFrame();
        return (t, input, p);
    }

    private static UiButton Button(Scene s, Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        // Both anchors sit on the parent's lower-left corner and the pivot is the middle, so the
        // centre argument is a plain offset from that corner and the size is absolute.
        o.Attach<UiLayout>().Layout = new RectLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
        o.Attach<UiImage>();
        return o.Attach<UiButton>();
    }

    /// <summary>Canvas units to screen pixels (scale 0.5).</summary>
    private static Vector2 Px(float x, float y) => new(x / 2, y / 2);

    [Fact]
    public void ATapReachesOnlyTheTopmostActiveButton()
    {
        var (t, input, p) = Make();
        using (t)
        {
            input.Tap(Px(600, 960)); // inside both: the front one takes it
            t.Host.RunFrames(3);
            Assert.Equal((0, 1), (p.BackClicks, p.FrontClicks));

            input.Tap(Px(380, 960)); // only the back one is there
            t.Host.RunFrames(3);
            Assert.Equal((1, 1), (p.BackClicks, p.FrontClicks));

            p.Front.Owner.Active = false; // hidden: the one below gets the overlap
            input.Tap(Px(600, 960));
            t.Host.RunFrames(3);
            Assert.Equal((2, 1), (p.BackClicks, p.FrontClicks));

            p.Front.Owner.Active = true;
            p.Front.Interactable = false; // shown but disabled: it still covers the one below
            input.Tap(Px(600, 960));
            t.Host.RunFrames(3);
            Assert.Equal((2, 1), (p.BackClicks, p.FrontClicks));
        }
    }

    [Fact]
    public void PressAndReleaseMustBothBeOverTheButton()
    {
        var (t, input, p) = Make();
        using (t)
        {
            input.Press(Px(380, 960)).DragTo(Px(20, 20), 2).Release();
            t.Host.RunFrames(5);
            Assert.Equal(0, p.BackClicks);
            input.Press(Px(20, 20)).DragTo(Px(380, 960), 2).Release(); // pressed outside, released over it
            t.Host.RunFrames(5);
            Assert.Equal(0, p.BackClicks);
        }
    }

    [Fact]
    public void ClickByNameHonoursActiveInteractableAndGroups()
    {
        var (t, _, p) = Make();
        using (t)
        {
            // Clicking by name returns whether the click went through and needs no frame to run.
            // Of the three calls on Back this is the one that counts; an unknown name throws
            // instead of returning false.
            Assert.True(UiModule.Click(t.Scene, "Back"));
            p.Group.Interactable = false;
            Assert.False(UiModule.Click(t.Scene, "Back"));
            p.Group.Interactable = true;
            p.Back.Owner.Active = false;
            Assert.False(UiModule.Click(t.Scene, "Back"));
            Assert.Equal(1, p.BackClicks);
            Assert.Throws<ArgumentException>(() => UiModule.Click(t.Scene, "Nobody"));
        }
    }

    [Fact]
    public void SliderDragsWithinZeroToOneAndReportsChanges()
    {
        var (t, input, p) = Make();
        using (t)
        {
            // The slider starts at x 140 and is 800 wide: 540 gives 400 / 800 = 0.5, 340 gives
            // 0.25, and 2000 lies far past the end and is held at 1. The drag goes on even though
            // the pointer has left the slider.
            input.Press(Px(540, 230)).DragTo(Px(340, 230)).DragTo(Px(2000, 230));
            t.Host.RunFrames(4);
            Assert.Equal([0.5f, 0.25f, 1f], p.Values);
            // Assigning out of range is clamped to 0 and still notifies, which makes the fourth
            // value. The quiet setter then adds nothing to the list.
            p.Slider.Value = -3;
            Assert.Equal(0f, p.Slider.Value);
            p.Slider.SetValueWithoutNotify(0.4f);
            Assert.Equal(4, p.Values.Count);
        }
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTree()
    {
        var (t, _, p) = Make();
        using (t)
        {
            p.Group.Alpha = 0.5f;
            // A second group on Front multiplies with the one above it: 0.5 x 0.5 = 0.25. The
            // slider hangs from the canvas, outside both groups, and keeps 1.
            var inner = p.Front.Owner.Attach<UiGroup>();
            inner.Alpha = 0.5f;
            t.Host.RunFrame();
            Assert.Equal(0.5f, p.Back.Layout.EffectiveAlpha);
            Assert.Equal(0.25f, p.Front.Layout.EffectiveAlpha);
            Assert.Equal(1f, p.Slider.Layout.EffectiveAlpha);
        }
    }

    [Fact]
    public void TextFieldTakesTypingOnceFocused()
    {
        var (t, input, p) = Make();
        using (t)
        {
            var submitted = new List<string>();
            p.Field.Submitted += submitted.Add;
            input.Type("12");
            t.Host.RunFrame();
            Assert.Equal("", p.Field.Text); // not focused yet
            // The 4 and the 2 are accepted and the x dropped, giving 42; Backspace leaves 4, which
            // Enter submits. Enter doesn't take the focus away.
            input.Tap(Px(540, 1820)).Type("4x2").KeyDown(Key.Backspace).KeyUp(Key.Backspace).KeyDown(Key.Enter);
            t.Host.RunFrames(6);
            Assert.True(p.Field.IsFocused);
            Assert.Equal("4", p.Field.Text); // letters refused by an integer field, then one deleted
            Assert.Equal(["4"], submitted);
        }
    }

    [Fact]
    public void AnimatorPlaysANamedStateOnItsObject()
    {
        using var t = new TestHost();
        UiAnimator? anim = null;
        UiLayout? hand = null;
        t.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Attach<UiCanvas>();
            var o = s.CreateObject("Tutorial", canvas.Transform);
            o.Attach<UiLayout>();
            anim = o.Attach<UiAnimator>();
            var h = s.CreateObject("Hand", o.Transform);
            hand = h.Attach<UiLayout>();
            hand.Offset = new Vector2(10, 0);
            anim.States.Add(new UiAnimState
            {
                Name = "tutorial-hand", Duration = 1, Loop = true,
                Tracks =
                {
                    new UiAnimTrack { Target = "Hand", Property = UiAnimProperty.OffsetX, Keys = [new(0, 0), new(0.5f, 100), new(1, 0)] },
                    new UiAnimTrack { Property = UiAnimProperty.Alpha, Keys = [new(0, 1)] },
                },
            });
        });
        Assert.Throws<ArgumentException>(() => anim!.Play("nope"));
        anim!.Play("tutorial-hand");
        Assert.Equal("tutorial-hand", anim.CurrentState);
        t.Host.RunFor(0.5);
        // Half a second is the middle key, where the track says 100. The range takes in that value
        // alone or added to the starting offset of 10.
        Assert.InRange(hand!.Offset.X, 100, 110.01f);
        // This brings the total to 1.25 s, past the state's duration of 1, so without looping it
        // would have ended.
        t.Host.RunFor(0.75);
        Assert.True(anim.IsPlaying); // loops
        // The scene attached no UiGroup here; it came with the animator, whose alpha track names
        // no target and so works on the animator's own object.
        Assert.Equal(1f, anim.Owner.Find<UiGroup>()!.Alpha);
    }
}

public class UiWorldAnchorTests
{
    [Fact]
    public void APinnedLabelFollowsItsWorldPointAndHidesBehindTheCamera()
    {
        using var t = new TestHost();
        var input = new ScriptedInput(540, 960);
        t.Host.Platform = new InputPlatform(input);
        Wobblepath.Engine.Rendering.ViewCamera.ScreenAspect = 540f / 960f;
        UiLayout label = null!;
        Transform point = null!;
        t.Start(s =>
        {
            s.CreateObject("Camera").Attach<Wobblepath.Engine.Rendering.ViewCamera>();
            point = s.CreateObject("Point").Transform;
            point.Position = new Vector3(0, 0, 10);
            var canvas = s.CreateObject("Canvas");
            canvas.Attach<UiCanvas>();
            var panel = s.CreateObject("Panel", canvas.Transform);
            panel.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0, 0), new Vector2(100, 100)); // a corner box: the pin ignores it
            var o = s.CreateObject("Label", panel.Transform);
            label = o.Attach<UiLayout>();
            label.Layout = RectLayout.At(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 40));
            o.Attach<UiLabel>().Text = "50%";
            o.Attach<UiWorldAnchor>().Target = point;
        });
        // The point projects to (540, 960). Adding the offset of 40 upwards and taking off half
        // the size of 200 x 80 puts the lower-left corner at (440, 960).
        t.Host.RunFrame();
        // straight ahead: the pivot at the centre of the 1080 x 1920 canvas, plus the offset
        Assert.Equal(new UiRect(440, 960, 200, 80), Round(label.Rect));
        Assert.True(label.Find<UiLabel>()!.IsShown);

        // At depth 10 the view reaches 10 x tan 30°, about 5.77, above the axis. Half of that is a
        // quarter of the canvas height, 480 units, on top of the 960 found above.
        point.Position = new Vector3(0, 10 * MathF.Tan(30 * MathF.PI / 180) / 2, 10); // half-way up to the top of the 60° view
        t.Host.RunFrame();
        Assert.Equal(960 + 480, label.Rect.Y, 1);

        point.Position = new Vector3(0, 0, -10);
        t.Host.RunFrame();
        Assert.False(label.Find<UiLabel>()!.IsShown);
    }

    /// <summary>
    /// Projection can leave small float errors and the rectangles are compared exactly, so whole
    /// units are compared instead.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
