namespace Updraft.Game; internal static class GamePlaceholder { }
