using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Engine.Tests.UI;

/// <summary>A handler that fails, to show one bad handler does not silence the others.</summary>
internal sealed class FailingHandler : Component, IPointerHandler
{
    public void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("handler failed on purpose");
}
