/*
 * Turns one parsed content file into a live data asset: it resolves the "type" key to a class,
 * creates an instance, reads "keepLoaded", then lets ValueReader fill the remaining fields. A
 * missing or unresolvable type throws, since without a class there is nothing to fill.
 */
namespace Emberhop.Engine.Content;

/// <summary>Creates a data asset from its file (format: docs/content-format.md); the file name is the asset's name.</summary>
internal static class AssetBuilder
{
    private static readonly HashSet<string> Reserved = ["type", "keepLoaded", "name"];

    public static DataAsset Build(ContentFile file, GameHost host, HashSet<string> deps, List<ContentError>? errors = null)
    {
        var ctx = new LoadContext { Host = host, File = file.File, AssetRefs = deps, Errors = errors, Object = file.Name };
        var typeName = file.Root.GetString("type");
        if (typeName is null)
            throw new ContentException(file.File, file.Root.Line, file.Name, "type", "expected the asset's \"type\"");
        var type = host.Types.Resolve(typeName, typeof(DataAsset), out var problem)
                   ?? throw new ContentException(file.File, file.Root["type"]!.Line, file.Name, "type", problem!);
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = file.Name;
        if (file.Root["keepLoaded"] is { } keep)
        {
            ctx.Field = "keepLoaded";
            // When the value is skipped, KeepLoaded stays as the asset's constructor left it and
            // the build goes on to the other fields.
            try { asset.KeepLoaded = (bool)ValueReader.Read(keep, typeof(bool), ctx)!; }
            catch (SkipValue) { }
            ctx.Field = null;
        }
        ValueReader.SetFields(asset, file.Root, ctx, Reserved);
        return asset;
    }
}
