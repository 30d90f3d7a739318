using System.Numerics;
using Platform.Hosting;
using Platform.UI;
using Platform.Core;

namespace Platform.Tests.UI;

/// <summary>A headless engine with the interface module, one canvas and scripted pointer and keys.</summary>
internal sealed class UiRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UiModule Ui = new();
    public readonly SceneObject Canvas;
    public readonly List<string> Log = new();

    public UiRig(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(Ui);
        Host.Engine.Input.ScreenSize = new Vector2(width, height);
        Canvas = UiBuild.Canvas("Canvas", tag: "UICanvas").Object;
    }

    public ScriptedInput Input => Host.Input;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Frame();
    }

    public void Down(Vector2 at)
    {
        Input.Mouse = at;
        Input.MouseButton(MouseButton.Left, true);
        Frame();
    }

    public void Up(Vector2 at)
    {
        Input.Mouse = at;
        Input.MouseButton(MouseButton.Left, false);
        Frame();
    }

    public void Click(Vector2 at)
    {
        Down(at);
        Up(at);
    }

    /// <summary>Lets controls that have just appeared settle, as a player reads a panel before pressing its keys.</summary>
    public void Settle()
    {
        Frame();
        while (Ui.Settling) Frame();
    }

    public void Tap(Key k)
    {
        Settle();
        Input.Hold(k);
        Frame();
        Input.Release(k);
        Frame();
    }

    /// <summary>A button whose three lists write "name:press", "name:release" and "name:click" into <see cref="Log"/>.</summary>
    public Button Button(string name, in Place place, SceneObject? parent = null, Key key = Key.None)
    {
        var b = UiBuild.Button(parent ?? Canvas, name, place, key: key, name: name);
        b.Press.Add(() => Log.Add(name + ":press"));
        b.Release.Add(() => Log.Add(name + ":release"));
        b.Click.Add(() => Log.Add(name + ":click"));
        return b;
    }

    public static Vector2 CenterOf(SceneObject o)
    {
        var r = o.Get<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static Vector2 CenterOf(Behaviour b) => CenterOf(b.Object);

    public void Dispose() => Host.Dispose();
}

/// <summary>Compares layout numbers to a hundredth of a unit.</summary>
internal sealed class Near : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;
    public int GetHashCode(float f) => 0;
}
