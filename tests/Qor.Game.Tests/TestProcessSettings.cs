using System.Runtime.CompilerServices;

namespace Qor.Game.Tests;

internal static class TestProcessSettings
{
    /// <summary>
    /// Servers started by tests (in this process, or as child processes that inherit its environment) listen on
    /// a free port, so that test runs in parallel, and a real server on this machine, do not collide on 53412.
    /// </summary>
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseFreeServerPorts() => Environment.SetEnvironmentVariable(Qor.Server.Server.PortVariable, "0");
}
