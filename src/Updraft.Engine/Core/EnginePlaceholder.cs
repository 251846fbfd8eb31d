namespace Updraft.Engine; internal static class EnginePlaceholder { }
