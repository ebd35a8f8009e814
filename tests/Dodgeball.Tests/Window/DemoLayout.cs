/*
 * Builds the demo scene in a headless host of the given size and reads where its parts land, so
 * that pixel tests follow the layout instead of fixed numbers. Court is a picture pixel with rows
 * from the top, while the rectangles keep screen coordinates, with rows from the bottom.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.UI;

namespace Dodgeball.Tests.Window;

/// <summary>Where the demo's parts land on a screen of a given size, found by building the scene headless.</summary>
public sealed record DemoLayout((int X, int Y) Court, Rect Panel, Rect Title, Rect Countdown)
{
    public static DemoLayout At(int width, int height)
    {
        Screen.SetSize(width, height);
        using var host = new ManualHost();
        DemoScene.Build(host.World);
        var court = Camera.Main!.WorldToScreenPoint(DemoScene.CourtProbe);
        // Single throws unless exactly one image has the panel's colour, so a second one in that
        // colour would break the lookup.
        var panel = host.World.FindObjectsOfType<Image>().Single(i => i.Color == DemoPanel.PanelColor);
        var title = host.World.FindObjectsOfType<Text>().Single(t => t.Value == DemoPanel.Title);
        var countdown = host.World.FindObjectsOfType<Image>().Single(i => i.Name == DemoPanel.CountdownName);
        return new DemoLayout(((int)court.X, height - 1 - (int)court.Y), panel.RectTransform.ScreenRect, title.RectTransform.ScreenRect, countdown.RectTransform.ScreenRect);
    }
}
