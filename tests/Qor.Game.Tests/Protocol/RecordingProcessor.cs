using System.Globalization;
using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>An initialised processor whose ten handlers all write what they receive, as text, into <see cref="Received"/>.</summary>
internal sealed class RecordingProcessor
{
    public readonly MessageProcessor Processor = new();
    public readonly List<string> Received = [];

    public RecordingProcessor(bool init = true)
    {
        if (init) Processor.Init();
        Subscribe(Processor, Received);
    }

    public MessageProcessor.ParseResult Parse(byte[] bytes) => Processor.TryParse(bytes, bytes.Length);

    public static void Subscribe(MessageProcessor p, List<string> into)
    {
        p.AuthorisationDataHandler.OnReceived += d => into.Add($"auth {d.PlayerID}|{d.LoginTicket}|{d.Version}");
        p.AuthorisationResultDataHandler.OnReceived += d => into.Add($"result {d.Result}");
        p.WorldDataHandler.OnReceived += d => into.Add($"world {d.CurrentTime.Ticks} {d.CurrentTime.Kind}");
        p.PlayerInitDataHandler.OnReceived += d => into.Add($"init {Name(d.Config)} {V(d.Position)} {V(d.Rotation)}");
        p.PlayerUpdatePosHandler.OnReceived += d => into.Add($"pos {V(d.Position)} {V(d.Rotation)}");
        p.PlayerAddVisibleHandler.OnReceived += d => into.Add($"add {d.ModelId} {Name(d.Config)} {V(d.Position)} {V(d.Rotation)}");
        p.PlayerRemoveVisibleHandler.OnReceived += id => into.Add($"remove {id}");
        p.ObjectUpdatePositionHandler.OnReceived += d => into.Add($"object {d.ModelId} {V(d.Position)} {V(d.Rotation)}");
        p.ObjectSpawnViewDataHandler.OnReceived += d => into.Add($"spawn {d.LocalID} {d.ConfigID} {V(d.Position)} {Q(d.Rotation)}");
        p.ObjectDestroyViewHandler.OnReceived += d => into.Add($"destroy {d.LocalID}");
    }

    private static string Name(BaseObjectConfig? config) => config?.AssetName ?? "none";

    // Round-trip formatting, so that two texts are equal exactly when the floats are.
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");

    // Rounded, and with -0 turned into 0, so that cos(90°) written as -4e-8 reads as the 0 it means.
    private static string Q(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"({R(q.X)},{R(q.Y)},{R(q.Z)},{R(q.W)})");

    private static float R(float value) => MathF.Round(value, 4) + 0f;
}
