/*
 * Gives pointer tests a component that keeps the kind and position of each callback in one list,
 * in call order, so a test can compare the exact sequence its widget received.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Engine.Tests.UI;

/// <summary>Records the pointer events its widget receives.</summary>
internal sealed class PointerLog : Component, IPointerHandler
{
    public readonly List<(PointerKind Kind, Vector2 Position)> Events = [];

    public void OnPointerDown(PointerEvent e) => Events.Add((e.Kind, e.Position));

    public void OnPointerDrag(PointerEvent e) => Events.Add((e.Kind, e.Position));

    public void OnPointerUp(PointerEvent e) => Events.Add((e.Kind, e.Position));

    public void OnPointerClick(PointerEvent e) => Events.Add((e.Kind, e.Position));
}
