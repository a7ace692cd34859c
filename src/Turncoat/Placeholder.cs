namespace Placeholder; internal static class PTurncoat { }
