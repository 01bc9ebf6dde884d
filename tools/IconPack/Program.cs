/*
 * Renders one SVG at each listed size, then writes the PNGs and packs the same bytes into both
 * icon files. Rendering finishes before the output folder is touched, so a failure there writes
 * nothing. The exit code is 2 for wrong arguments and 1 for an unreadable SVG.
 */
using CalmToybox.IconPack;

// dotnet run --project tools/IconPack -- ICON.svg OUT_DIR
// Writes OUT_DIR/png/NAME-SIZE.png for every size below, OUT_DIR/NAME.ico and OUT_DIR/NAME.icns.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconPack ICON.svg OUT_DIR");
    return 2;
}

var (svgPath, outDir) = (args[0], args[1]);
string svg;
try
{
    svg = File.ReadAllText(svgPath);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("IconPack: cannot read " + svgPath + ": " + e.Message);
    return 1;
}

var name = Path.GetFileNameWithoutExtension(svgPath);
// Keyed by size for the lookups below, which throw if a Windows or macOS size is missing from All.
var pngs = IconSizes.All.ToDictionary(size => size, size => PngEncoder.Encode(CalmToybox.Platform.Art.SvgRasterizer.Rasterize(name, svg, size, size)));

Directory.CreateDirectory(Path.Combine(outDir, "png"));
foreach (var (size, png) in pngs)
{
    File.WriteAllBytes(Path.Combine(outDir, "png", $"{name}-{size}.png"), png);
}

File.WriteAllBytes(Path.Combine(outDir, name + ".ico"), IconFiles.Ico(IconSizes.Windows.Select(s => (s, pngs[s]))));
File.WriteAllBytes(Path.Combine(outDir, name + ".icns"), IconFiles.Icns(IconSizes.MacOS.Select(e => (e.Type, pngs[e.Size]))));
Console.WriteLine($"IconPack: {pngs.Count} sizes of {name} in {outDir}");
return 0;
