namespace Qelvane; internal static class Placeholder { }
