namespace Vexa.App.Scenes;

/// <summary>The card that offers Vexa's local models.</summary>
public static partial class Theme
{
    public static class Models
    {
        public const float Width = 952;
        public const float Padding = 56;
        public const float Inner = Width - 2 * Padding;
        public const float BadgeSize = 120;
        public const float RowHeight = 172;
        public const float NameHeight = 52;
        public const float RowGap = 14;
        public const float RowsTop = 330;
        public const float TileSize = 84;
        public const float StateTop = RowsTop + 3 * (RowHeight + RowGap) + 76;
        public const float ServerHeight = 176;
        public const float ProgressHeight = 196;
        public const float MessageHeight = 132;
        public const float BarHeight = 28;
        public const float ButtonHeight = 120;
        public const float SecondaryHeight = 96;
    }
}
