/*
 * Implements the asset command line: creating an asset file, making a roster's ids unique, and
 * listing the creatable types. Run separates options from words, picks the subcommand by name and
 * word count, and resolves the target folder only for the two subcommands that write. Both of
 * those open an AssetDatabase on that folder and go through Save, which turns file system refusals
 * into a ToolFailure. Wrong usage is thrown as UsageException, while a name already taken is
 * reported here and returned as a failure code.
 */
using Qor.Engine.Assets;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>The authoring commands: new assets with their class's defaults, and unique ids on a configuration roster.</summary>
internal sealed class AssetCommand : ICommand
{
    public string Name => "asset";

    public IReadOnlyList<string> Usage { get; } =
    [
        "asset new <Type> [<Name>] [--resources <folder>]   write a new asset with the class's defaults (default name: the type's)",
        "asset init-ids <RosterName> [--resources <folder>]  make the ids of a ConfigsRoster's AllConfigs unique and save what changed",
        "asset types                                         list the types that 'asset new' makes",
    ];

    /// <summary>
    /// The subcommand must be the first argument; options may stand anywhere after it.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Length == 0) throw new UsageException("asset: say new, init-ids or types");
        // Checked before SplitOptions, which would reject --help as an unknown option.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            foreach (var line in Usage) Console.Out.WriteLine($"usage: Qor {line}");
            Console.Out.WriteLine("Without --resources the tools write into the repository's src/Qor/resources. A file is written whole to a");
            Console.Out.WriteLine("temporary file beside it and then renamed, so a failed write leaves the previous file as it was.");
            return CommandLine.Success;
        }
        var (words, resources) = SplitOptions(args[1..]);
        switch (args[0])
        {
            case "new" when words.Count is 1 or 2:
                return New(words[0], words.Count == 2 ? words[1] : null, AuthoringFolder.Find(resources));
            case "init-ids" when words.Count == 1:
                return InitIds(words[0], AuthoringFolder.Find(resources));
            case "types" when words.Count == 0:
                foreach (var entry in AssetCatalogue.All) Console.Out.WriteLine($"{entry.MenuPath,-32} default name {entry.DefaultName}");
                return CommandLine.Success;
            // Reached only when a known subcommand failed its word count above, such as "new" with
            // no words or with three, so this case must stay below the guarded ones.
            case "new" or "init-ids" or "types":
                throw new UsageException($"asset {args[0]}: wrong arguments");
            default:
                throw new UsageException($"unknown asset command '{args[0]}'");
        }
    }

    private static int New(string typeName, string? name, string root)
    {
        var entry = AssetCatalogue.Find(typeName)
            ?? throw new UsageException($"asset new: no asset class named '{typeName}'; 'Qor asset types' lists them");
        name ??= entry.DefaultName;
        // An explicit empty name gets this far, since only a null one is replaced by the default.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
            throw new UsageException($"asset new: '{name}' cannot be an asset name (it becomes the file name)");
        var database = new AssetDatabase(root);
        if (database.Contains(name))
        {
            Console.Error.WriteLine($"Qor: an asset named \"{name}\" already exists: {database.PathOf(name)}; asset names are unique");
            return CommandLine.Failure;
        }
        // Running the class's own parameterless constructor is what supplies the defaults;
        // nonPublic lets it be a non-public one.
        var asset = (Asset)Activator.CreateInstance(entry.Type, nonPublic: true)!;
        asset.AssetName = name;
        string path = database.PathOf(name);
        Save(asset, path, database);
        Console.Out.WriteLine($"wrote {path} ({entry.MenuPath})");
        return CommandLine.Success;
    }

    /// <summary>
    /// Compares each configuration's id before and after EditorInitIds and saves only those that
    /// differ. A failed save ends the command, with the files saved earlier left changed.
    /// </summary>
    private static int InitIds(string rosterName, string root)
    {
        var database = new AssetDatabase(root);
        var roster = database.Load<ConfigsRoster>(rosterName);
        // Copied first because the ids are changed in place. The copy is matched by position
        // later, so AllConfigs must keep its order and length; empty slots give null.
        var before = roster.AllConfigs.Select(c => c?.Id).ToArray();
        foreach (var warning in roster.EditorInitIds()) Console.Error.WriteLine($"asset init-ids: warning: {rosterName}: {warning}");
        // The ids live on the configurations themselves, so those are the files that change.
        var saved = new HashSet<BaseObjectConfig>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < roster.AllConfigs.Length; i++)
        {
            var config = roster.AllConfigs[i];
            // Add comes last so that the set holds just the configurations written, and its count
            // can be reported. One listed at slots 0 and 2 whose id goes from 3 to 5 is saved at
            // slot 0 and skipped at slot 2.
            if (config is null || before[i] == config.Id || !saved.Add(config)) continue;
            Save(config, database.PathOf(config.AssetName), database);
            Console.Out.WriteLine($"{config.AssetName}: id {before[i]} -> {config.Id}");
        }
        Console.Out.WriteLine(saved.Count == 0
            ? $"{rosterName}: the {roster.AllConfigs.Length} ids are already unique; nothing changed"
            : $"{rosterName}: {saved.Count} configuration(s) saved with new ids");
        return CommandLine.Success;
    }

    /// <summary>Saves one asset file; a folder or name the file system refuses is the user's error, said in one line.</summary>
    private static void Save(Asset asset, string path, AssetDatabase database)
    {
        // Other exceptions pass through unchanged, so a fault in the asset itself is not reported
        // as an unwritable path.
        try
        {
            AssetWriter.Save(asset, path, database);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure($"cannot write {path}: {error.Message}");
        }
    }

    /// <summary>
    /// Words keep their order: "Foo --resources out Bar" gives the words Foo and Bar and the folder
    /// out. A repeated --resources keeps the last folder, and an argument with a single dash counts
    /// as a word.
    /// </summary>
    private static (List<string> Words, string? Resources) SplitOptions(string[] args)
    {
        var words = new List<string>();
        string? resources = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--resources")
            {
                if (i + 1 >= args.Length) throw new UsageException("option '--resources' needs a folder");
                resources = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option '{args[i]}'");
            else words.Add(args[i]);
        }
        return (words, resources);
    }
}
