namespace Corvelan; internal static class AssemblyMarker { }
