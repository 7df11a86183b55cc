namespace Qor.Bench;

/// <summary>The machine's load averages over 1, 5 and 15 minutes, printed beside figures taken on a shared machine.</summary>
internal static class LoadAverage
{
    public static string Now()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
