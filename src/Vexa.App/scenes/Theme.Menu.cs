using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class Theme
{
    /// <summary>The side menu, the account panel, the delete confirmation and the password sheet.</summary>
    public static class Menu
    {
        public const float ButtonSize = 88;
        public const float DrawerWidth = 860;
        public const float DrawerRadius = 56;
        public const float ProfileHeight = 380;
        public const float AvatarSize = 132;
        public const float EntryHeight = 124;
        public const float EntryTile = 84;
        public const float EntryInset = 40;
        public const float SectionHeight = 84;
        public const float SocialSize = 96;
        public const float SegmentWidth = 340;
        public const float SegmentHeight = 80;
        public const float NoteWidth = 880;
        public const float NoteHeight = 112;
        public const float NoteBottom = InputBarHeight + 150;
        public const float PanelWidth = 920;
        public const float ConfirmWidth = 900;
        public const float SheetTop = 300;

        public static readonly Color EntryTileColor = SurfaceMuted;
        public static readonly Color DangerTile = Color.FromRgb(192, 57, 43, 30);
        public static readonly Color SegmentTrack = SurfaceMuted;
        public static readonly Color SegmentKnob = Surface;
        public static readonly Color ProfileText = TextOnPrimary;
        public static readonly Color ProfileSubtle = Color.FromRgb(255, 255, 255, 205);
        public static readonly Color AvatarRing = Color.FromRgb(255, 255, 255, 60);
        /// <summary>Under the white tier name on the profile's gradient: a shade, so the name reads.</summary>
        public static readonly Color ProfileChip = Color.FromRgb(20, 16, 48, 110);
        public static readonly Color ChipBackground = Color.FromRgb(98, 80, 224, 24);
        public static readonly Color Backdrop = Color.FromRgb(20, 16, 48, 140);
    }
}
