/*
 * Captures the state of a scripted run as plain values and saves it as indented JSON.
 * AutomationDriver.OnFrame replaces its kept report through Of on each call, so Of must also work
 * while no world, player or screen exists; it leaves those values null. Write needs only the
 * record, not the engine, and puts the file at its final path once it is complete.
 */
using System.Numerics;
using System.Text.Json;
using Qor.Client;
using Qor.Engine.Core;

namespace Qor.App.Automation;

/// <summary>What a scripted run ends with, written as JSON at exit for tests and tools.</summary>
internal sealed record RunReport(
    string? Screen,
    Vector3? PlayerPosition,
    string? SurfState,
    string? MoveType,
    long Frames,
    double FrameMsMean,
    double FrameMsP95,
    int TrianglesDrawn,
    int DrawCalls,
    string? Connection = null,
    int? VisibleObjects = null)
{
    /// <summary>The state of <paramref name="runtime"/> and of the shown world now.</summary>
    public static RunReport Of(EngineRuntime runtime)
    {
        var stats = runtime.Render.Stats;
        var player = ClientWorld.Current?.Player;
        // Only the position falls back to the networked client's controller; without a ClientWorld
        // player the surf state and move type stay null.
        return new RunReport(
            UIScreenManagerScreen(),
            player?.Position ?? ClientApi.clientPlayer?.PlayerController?.Transform.Position,
            player?.SurfState?.AssetName,
            player?.MoveType?.AssetName,
            stats.Frames,
            stats.MeanFrameMs,
            stats.P95FrameMs,
            stats.Triangles,
            stats.DrawCalls,
            ClientApi.clientPlayer?.State.ToString(),
            ClientApi.clientPlayer?.WorldController?.VisibleCount);
    }

    /// <summary>Writes the report to <paramref name="path"/> through a temporary file in the same folder.</summary>
    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        // Taken from the full path, because a bare file name has an empty folder part, which
        // CreateDirectory rejects.
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // The process id keeps two runs with the same target apart: process 42 writes report.json
        // through .report.json.42.tmp.
        string temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        // Disposal runs in reverse, so the JSON writer flushes into the stream before it closes,
        // and both are done before the move.
        using (var stream = File.Create(temporary))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("screen", Screen);
            // With no position the whole "player" object is left out; with one, a missing surf
            // state or move type is written as JSON null.
            if (PlayerPosition is { } p)
            {
                json.WriteStartObject("player");
                json.WriteStartArray("position");
                json.WriteNumberValue(p.X);
                json.WriteNumberValue(p.Y);
                json.WriteNumberValue(p.Z);
                json.WriteEndArray();
                json.WriteString("surfState", SurfState);
                json.WriteString("moveType", MoveType);
                json.WriteEndObject();
            }
            json.WriteNumber("frames", Frames);
            json.WriteNumber("frameMsMean", Math.Round(FrameMsMean, 3));
            json.WriteNumber("frameMsP95", Math.Round(FrameMsP95, 3));
            json.WriteNumber("trianglesDrawn", TrianglesDrawn);
            json.WriteNumber("drawCalls", DrawCalls);
            // Networked play: the state of the connection and the count of the world view's lookup.
            if (Connection is not null) json.WriteString("connection", Connection);
            if (VisibleObjects is { } visible) json.WriteNumber("visibleObjects", visible);
            json.WriteEndObject();
        }
        File.Move(temporary, full, overwrite: true);
    }

    private static string? UIScreenManagerScreen() => UIScreenManager.Running?.CurrentScreen?.AssetName;
}
