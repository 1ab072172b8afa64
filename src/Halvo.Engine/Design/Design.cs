/*
 * Holds the shared colours, sizes and durations as fixed values, with no state that changes after
 * initialisation. Colours are parsed from hex strings at run time, while the numbers are
 * compile-time constants copied into the code that uses them. An assembly built against this one
 * therefore keeps the old numbers until it is rebuilt.
 */
namespace Halvo.Engine;

/// <summary>The one visual design: palette, type scale, spacing, radii and motion. Layouts use only these.</summary>
public static class Design
{
    /// <summary>
    /// Parsed colours cannot be const, so they do not work as default parameter values or case
    /// labels.
    /// </summary>
    public static class Palette
    {
        public static readonly Rgba Night = Rgba.Hex("#111726");
        public static readonly Rgba Surface = Rgba.Hex("#1A2236");
        public static readonly Rgba Card = Rgba.Hex("#232D45");
        public static readonly Rgba CardRaised = Rgba.Hex("#2C3853");
        public static readonly Rgba Line = Rgba.Hex("#3A4766");
        public static readonly Rgba Teal = Rgba.Hex("#6CCFC0");
        public static readonly Rgba TealDeep = Rgba.Hex("#3C9C90");
        public static readonly Rgba Lavender = Rgba.Hex("#A99BE6");
        public static readonly Rgba Sand = Rgba.Hex("#EAD9B6");
        public static readonly Rgba Rose = Rgba.Hex("#E79A9A");
        public static readonly Rgba Text = Rgba.Hex("#F3F1EC");
        public static readonly Rgba TextSoft = Rgba.Hex("#AEB6C8");
        public static readonly Rgba TextFaint = Rgba.Hex("#77819A");
        public static readonly Rgba OnAccent = Rgba.Hex("#0F1A22");
        public static readonly Rgba Error = Rgba.Hex("#F08A7E");
        public static readonly Rgba Success = Rgba.Hex("#8FD6A5");
        /// <summary>
        /// Has eight hex digits where the other entries have six, so Rgba.Hex must keep accepting
        /// both lengths.
        /// </summary>
        public static readonly Rgba Scrim = Rgba.Hex("#0A0E18C0");
    }

    /// <summary>Type sizes in canvas units.</summary>
    public static class Type
    {
        public const float Display = 88;
        public const float Title = 66;
        public const float Heading = 52;
        public const float Body = 42;
        public const float Caption = 35;
        public const float Small = 30;
    }

    /// <summary>
    /// Margin equals L but is separate, so changing one leaves the other. On the default 1080-wide
    /// canvas, two margins leave 952.
    /// </summary>
    public static class Space
    {
        public const float XS = 12;
        public const float S = 24;
        public const float M = 40;
        public const float L = 64;
        public const float XL = 96;
        /// <summary>Side margin of a screen.</summary>
        public const float Margin = 64;
    }

    public static class Radius
    {
        public const float Small = 20;
        public const float Card = 44;
        /// <summary>
        /// Exceeds half of the largest height in Size (190 / 2 = 95).
        /// </summary>
        public const float Pill = 999;
    }

    /// <summary>Durations in seconds.</summary>
    public static class Motion
    {
        /// <summary>
        /// At the stage's default 60 frames per second this spans 9 frames.
        /// </summary>
        public const float Fast = 0.15f;
        public const float Normal = 0.3f;
        public const float Slow = 0.6f;
    }

    /// <summary>
    /// On the default 1920-high canvas, header and tab bar leave 1550, room for ten rows without
    /// gaps.
    /// </summary>
    public static class Size
    {
        public const float ButtonHeight = 128;
        public const float FieldHeight = 120;
        public const float RowHeight = 150;
        public const float TabBarHeight = 190;
        public const float HeaderHeight = 180;
    }
}
