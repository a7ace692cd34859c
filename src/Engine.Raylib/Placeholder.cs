namespace Placeholder; internal static class PEngineRaylib { }
