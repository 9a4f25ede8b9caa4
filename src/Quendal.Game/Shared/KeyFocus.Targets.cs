using System.Numerics;
using Quendal.Engine;

namespace Quendal.Shared;

// Which items can take the focus: a dialog's controls while one shows, else what a tap can reach.
public sealed partial class KeyFocus
{
    /// <summary>
    /// What the focus may move to: the controls of a dialog that shows, and nothing else; else
    /// Tab goes over the controls, and the arrows over the open markers of a match, or the
    /// controls when there are none.
    /// </summary>
    private void Gather(bool arrows)
    {
        candidates.Clear();
        if (ShownDialog() is { } dialog)
        {
            Add(dialog);
            return;
        }
        if (arrows)
        {
            AddMarkers();
            if (candidates.Count > 0)
            {
                return;
            }
        }
        Add(items);
        Add(faces);
    }

    /// <summary>The dialog whose first control can be reached now, or null.</summary>
    private List<SceneObject>? ShownDialog()
    {
        foreach (var dialog in dialogs)
        {
            if (Usable(dialog[0]))
            {
                return dialog;
            }
        }
        return null;
    }

    private void Add(List<SceneObject> list)
    {
        foreach (var item in list)
        {
            if (Usable(item) && !candidates.Contains(item))
            {
                candidates.Add(item);
            }
        }
    }

    // The match knows which markers stand on open lines.
    private void AddMarkers()
    {
        if (field is not { ActiveInScene: true })
        {
            return;
        }
        foreach (var o in World.ActiveObjects())
        {
            if (IsMarker(o) && Usable(o))
            {
                candidates.Add(o);
            }
        }
    }

    private bool IsMarker(SceneObject o) => game != null && game.IsOpenMarker(o);

    /// <summary>
    /// An item a tap could reach now: shown, with a collider, on screen and, unless it is a face
    /// of a turning body (which turns to the front when focused), not covered by something else.
    /// </summary>
    private bool Usable(SceneObject item)
    {
        if (!item.ActiveInScene || item.Collider is not { Enabled: true } || World.MainCamera == null)
        {
            return false;
        }
        var p = World.MainCamera.WorldToScreen(item.Position, out float depth);
        if (depth <= 0 || p.X < 0 || p.Y < 0 || p.X >= World.ScreenWidth || p.Y >= World.ScreenHeight)
        {
            return false;
        }
        return IsFace(item) || World.RaycastObject(CentreOf(item)) == item;
    }

    private SceneObject? Lit(Vector2 pointer, List<SceneObject>? dialog)
    {
        var hit = World.RaycastObject(pointer);
        if (hit == null)
        {
            return null;
        }
        if (dialog != null)
        {
            return dialog.Contains(hit) ? hit : null;
        }
        return items.Contains(hit) || faces.Contains(hit) || IsMarker(hit) ? hit : null;
    }
}
