using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Services;

/// <summary>A titled list (leaderboards, achievements); a row without a value is a heading; any tap or the back key closes it.</summary>
public sealed class ListOverlay : ServiceOverlay
{
    readonly string title;
    readonly string? note;

    public ListOverlay(string name, string title, IReadOnlyList<(string, string)> rows, string? note) : base(name)
    {
        this.title = title;
        Rows = rows;
        this.note = note;
        // The window's red cross in its top right corner, where every window of the game has it.
        SetControl("close", new CanvasRect(new Vector2(400, 760), new Vector2(150, 150)));
    }

    public IReadOnlyList<(string Name, string Value)> Rows { get; }

    protected override void OnControl(string control) => Close();
    protected override void OnTapElsewhere() => Close();
    protected override void OnBack() => Close();

    protected internal override void Draw(RenderList list, int order)
    {
        Backdrop(list, new Vector2(920, 1640), ref order);
        TitlePill(list, new Vector2(0, 740), title, ref order);
        float y = 590;
        if (note != null) Add(list, Shape.Label(new Vector2(0, y), note, 44f, Muted), ref order);
        foreach (var (name, value) in Rows.Take(16))
        {
            bool heading = value.Length == 0;
            if (!heading) Add(list, Shape.Rect(new Vector2(0, y), new Vector2(820, 72), 20, new Color(1, 1, 1, 0.06f)), ref order);
            Add(list, Shape.Label(new Vector2(-390, y), name, heading ? 44f : 40f, heading ? Accent : Color.White, TextAlign.Left), ref order);
            if (!heading) Add(list, Shape.Label(new Vector2(390, y), value, 40f, Accent, TextAlign.Right), ref order);
            y -= 84;
        }
        CloseCross(list, Controls["close"], ref order);
        Add(list, Shape.Label(new Vector2(0, -760), "tap anywhere to close", 36f, Muted), ref order);
    }
}
