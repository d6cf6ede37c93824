using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Graphics;

/// <summary>Walks the loaded scene in hierarchy order and gathers what its active renderables draw.</summary>
public static class RenderCollector
{
    /// <summary>Fills the world list (sorted by sort order) and the UI list (hierarchy order, later on top).</summary>
    public static void Collect(Scene scene, RenderList world, RenderList ui)
    {
        world.Clear();
        ui.Clear();
        var roots = scene.RootList;
        // Moving bodies are drawn between their last two physics steps.
        scene.Physics.BeginDrawPoses();
        try
        {
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], world, ui);
        }
        finally { scene.Physics.EndDrawPoses(); }
        world.SortStable();
        // A canvas with a higher sorting order draws on top, as the event system hit-tests it.
        ui.SortStable();
    }

    static void Walk(GameObject g, RenderList world, RenderList ui)
    {
        if (!g.ActiveSelf || g.IsDestroyed) return;
        var comps = g.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRenderable r && comps[i] is not Behaviour { Enabled: false })
            {
                var into = r.IsUI ? ui : world;
                into.CurrentGroup = r;
                r.Collect(into);
                into.CurrentGroup = null;
            }
        }
        var kids = g.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].GameObject, world, ui);
    }
}
