namespace Brackwen.Rooms.Cluster; internal static class Probe { }
