namespace Placeholder; internal static class Pbench { }
