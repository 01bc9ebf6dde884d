namespace CalmToybox.IconPack;

/// <summary>The pixel sizes each desktop asks an application icon for.</summary>
internal static class IconSizes
{
    /// <summary>Linux icon themes' usual sizes (hicolor), which cover the other systems' too.</summary>
    public static readonly int[] All = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    /// <summary>Windows: taskbar, title bar, Explorer's views up to its largest tiles.</summary>
    public static readonly int[] Windows = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>macOS: each ICNS entry type with its size (the @2x types are the Retina ones).</summary>
    public static readonly (string Type, int Size)[] MacOS =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];
}
