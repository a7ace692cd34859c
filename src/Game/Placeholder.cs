namespace Placeholder; internal static class PGame { }
