using System.Numerics;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Engine.Tests.UI;

public class KeyButtonTests
{
    /// <summary>Two buttons taking Space, the second drawn over the first's place by a panel that catches the pointer when shown.</summary>
    private static (TestHost, ScriptedInput, UiButton under, UiButton over, SceneObject cover, UiTextField field) Make()
    {
        var t = new TestHost();
        var input = new ScriptedInput(540, 960);
        t.Host.Platform = new InputPlatform(input);
        UiButton under = null!, over = null!;
        SceneObject cover = null!;
        UiTextField field = null!;
        t.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Attach<UiCanvas>();
            UiButton Button(string name, Vector2 at)
            {
                var o = s.CreateObject(name, canvas.Transform);
                o.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f), new Vector2(400, 200), at);
                o.Attach<UiImage>();
                var b = o.Attach<UiButton>();
                b.Keys = [Key.Space, Key.Enter];
                return b;
            }
            under = Button("Under", Vector2.Zero);
            cover = s.CreateObject("Cover", canvas.Transform);
            cover.Attach<UiLayout>();
            cover.Attach<UiImage>();
            cover.Active = false;
            over = Button("Over", new Vector2(0, 400));
            over.Owner.Active = false;
            var f = s.CreateObject("Field", canvas.Transform);
            f.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 0), new Vector2(600, 120), new Vector2(0, 100));
            field = f.Attach<UiTextField>();
        });
        t.Host.RunFrame();
        return (t, input, under, over, cover, field);
    }

    private static void Press(TestHost t, ScriptedInput input, Key key)
    {
        input.KeyDown(key).Idle(2).KeyUp(key);
        t.Host.RunFrames(4);
    }

    [Fact]
    public void AKeyPressClicksTheTopmostShownButtonThatTakesItOnce()
    {
        var (t, input, under, over, cover, field) = Make();
        using (t)
        {
            int u = 0, o = 0;
            under.Clicked += () => { u++; over.Owner.Active = true; }; // shows a button for the same key
            over.Clicked += () => o++;
            Press(t, input, Key.Space);
            Assert.Equal((1, 0), (u, o)); // held down over the frames after, it is still one press

            cover.Active = true; // a panel over the first: only the second, above the panel, takes keys
            Press(t, input, Key.Enter);
            Assert.Equal((1, 1), (u, o));

            over.Owner.Active = false;
            Press(t, input, Key.Space);
            Assert.Equal((1, 1), (u, o)); // covered, like a pointer would be

            cover.Active = false;
            Press(t, input, Key.A); // not its key
            input.Tap(new Vector2(270, 80)).Idle();
            t.Host.RunFrames(2);
            Assert.True(field.IsFocused);
            Press(t, input, Key.Space); // a focused field takes the keys
            Assert.Equal((1, 1), (u, o));
        }
    }
}

public class WindowShapeTests
{
    [Theory]
    // window -> scale and the root in canvas units: never smaller than the design 1080 x 1920
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1280, 720, 0.375f, 3413.3f, 1920)]
    [InlineData(800, 800, 0.41667f, 1920, 1920)]
    [InlineData(540, 1200, 0.5f, 1080, 2400)]
    public void AnExpandingCanvasFitsTheWholeDesign(float w, float h, float k, float rootW, float rootH)
    {
        var scale = new CanvasScale(new Vector2(1080, 1920), 0.5f, CanvasFit.Expand);
        Assert.Equal(k, scale.ScaleFor(w, h), 4);
        var root = scale.RootFor(w, h);
        Assert.Equal(rootW, root.Width, 0);
        Assert.Equal(rootH, root.Height, 0);
    }

    [Theory]
    [InlineData(0.5625f, 60f)]  // the design aspect
    [InlineData(1.7778f, 60f)]  // wider: the vertical field stays
    [InlineData(0.45f, 71.6f)]  // narrower: the horizontal field of 9:16 stays, so the vertical one opens
    public void ACameraKeepsItsSidesOnNarrowerScreens(float aspect, float expected)
    {
        using var t = new TestHost();
        ViewCamera camera = null!;
        t.Start(s => camera = s.CreateObject("c").Attach<ViewCamera>());
        camera.FitAspect = 0.5625f;
        float fov = camera.FieldOfViewFor(aspect);
        Assert.Equal(expected, fov, 1);
        float Horizontal(float v, float a) => MathF.Atan(MathF.Tan(v * MathF.PI / 360) * a);
        Assert.True(Horizontal(fov, aspect) >= Horizontal(60, 0.5625f) - 1e-5f);
        camera.FitAspect = 0;
        Assert.Equal(60f, camera.FieldOfViewFor(aspect));
    }
}
