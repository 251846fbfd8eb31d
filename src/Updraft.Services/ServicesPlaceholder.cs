namespace Updraft.Services; internal static class ServicesPlaceholder { }
