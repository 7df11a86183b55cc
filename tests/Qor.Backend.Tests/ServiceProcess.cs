/*
 * Runs the service in a separate process, so that a test can end it without any shutdown code and
 * without ending the test run. StartAsync picks a port, launches the program and returns only once
 * /health answers, so callers can send requests at once. The caller owns the returned object;
 * disposing it kills the process if it is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Qor.Backend.Tests;

/// <summary>The built service started as a process of its own, on a free loopback port, for tests that kill it.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServiceProcess> StartAsync(IEnumerable<string> settings)
    {
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qor.Backend.dll"));
        start.ArgumentList.Add($"--urls={address}");
        foreach (var setting in settings) start.ArgumentList.Add(setting);
        var process = Process.Start(start)!;
        // Both redirected streams must be read continuously: a full pipe would block the service
        // on its next write. The handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new ServiceProcess(process, address);
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // Polls for up to 30 s with a 100 ms pause. A refused connection or a request over 2 s
        // counts as "not ready yet", while an exited process fails at once with its exit code.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30);)
        {
            if (process.HasExited) throw new InvalidOperationException($"The service ended at start with code {process.ExitCode}.");
            try
            {
                if ((await client.GetAsync("/health")).IsSuccessStatusCode) return service;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        // The caller never receives the object on this path, so the process has to be ended here.
        service.Dispose();
        throw new TimeoutException("The service did not answer /health within 30 s.");
    }

    /// <summary>Ends the process at once with SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill();
        // Waiting makes sure the process is really gone before a caller restarts on the same data
        // or deletes it.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so a running service must be killed first.
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener must stop before the service can
        // bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
