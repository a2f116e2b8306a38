namespace Vexa.App.Scenes;

/// <summary>The settings page.</summary>
public static partial class Theme
{
    public static class Settings
    {
        public const float Width = 980;
        public const float Margin = 60;
        public const float Padding = 48;
        public const float Inner = Width - 2 * Padding;
        public const float HeaderHeight = 168;
        public const float SectionTitle = 76;
        public const float RowHeight = 112;
        public const float NoteHeight = 96;
        public const float MeterHeight = 24;
        public const float TileSize = 72;
    }
}
