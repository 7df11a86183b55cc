using System.Reflection;
using Qor.Bench;

// Benchmarks: dotnet run -c Release --project bench/Qor.Bench -- <suite> [options]
// Each suite is a class marked [BenchSuite("name")] with a static Run(string[] args) returning an exit code.
var suites = typeof(BenchSuiteAttribute).Assembly.GetTypes()
    .Select(type => (Type: type, Attribute: type.GetCustomAttribute<BenchSuiteAttribute>()))
    .Where(s => s.Attribute is not null)
    .ToDictionary(s => s.Attribute!.Name, s => s.Type, StringComparer.OrdinalIgnoreCase);

if (args.Length == 0 || !suites.TryGetValue(args[0], out var suite))
{
    Console.Error.WriteLine($"usage: Qor.Bench <suite> [options]; suites: {string.Join(", ", suites.Keys.Order())}");
    return 2;
}
var run = suite.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])
    ?? throw new InvalidOperationException($"{suite.Name} has no static Run(string[]).");
return (int)run.Invoke(null, [args[1..]])!;
