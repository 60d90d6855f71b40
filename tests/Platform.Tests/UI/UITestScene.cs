/*
 * Wraps an EngineFixture together with one root canvas, which the constructor makes so that Box
 * and Button have a parent when none is given. Button builds on Box and adds the image and button
 * components. Disposing the helper disposes the fixture that owns the scene.
 */
using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.UI;

/// <summary>A loaded, empty scene with helpers that place UI pieces at absolute canvas rectangles.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(ServiceRegistry? services = null)
    {
        // The fixture comes first because AddCanvas creates its object through Scene, which reads
        // Fx.
        Fx = new EngineFixture(_ => { }, services);
        CanvasObject = AddCanvas("canvas", 0);
    }

    public EngineFixture Fx { get; }
    public Scene Scene => Fx.Scene;
    public SceneObject CanvasObject { get; }
    public UISystem UI => Scene.GetSystem<UISystem>();

    public SceneObject AddCanvas(string name, int sortOrder)
    {
        var obj = Scene.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent<UIRect>();
        return obj;
    }

    /// <summary>An object whose rectangle is <paramref name="rect"/> when its parent fills the canvas.</summary>
    public SceneObject Box(string name, RectF rect, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent ?? CanvasObject);
        // The position is relative to the parent, so a box inside a smaller, shifted parent shifts
        // with it.
        obj.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
        return obj;
    }

    public UIButton Button(string name, RectF rect, SceneObject? parent = null)
    {
        var obj = Box(name, rect, parent);
        obj.AddComponent<UIImage>();
        return obj.AddComponent<UIButton>();
    }

    public void Dispose() => Fx.Dispose();
}
