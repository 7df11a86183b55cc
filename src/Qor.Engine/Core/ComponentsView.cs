using System.Collections;

namespace Qor.Engine.Core;

/// <summary>The live list of an object's components (<see cref="SceneObject.Components"/>), made only for those asked for it.</summary>
internal sealed class ComponentsView(SceneObject owner) : IReadOnlyList<Component>
{
    public int Count => owner.ComponentSpan.Length;

    public Component this[int index] => owner.ComponentSpan[index];

    public IEnumerator<Component> GetEnumerator()
    {
        for (int i = 0; i < owner.ComponentSpan.Length; i++) yield return owner.ComponentSpan[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
