namespace Quibrel; internal static class Placeholder {}
