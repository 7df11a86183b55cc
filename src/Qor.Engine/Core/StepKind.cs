/*
 * Selects which hook a StepList calls and which component slot it uses.
 */
namespace Qor.Engine.Core;

internal enum StepKind
{
    Fixed,
    Frame,
    AfterFrame,
}
