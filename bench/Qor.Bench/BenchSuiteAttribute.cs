namespace Qor.Bench;

/// <summary>Names a benchmark suite that <c>Program</c> can run: the class needs a static <c>int Run(string[] args)</c>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchSuiteAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
