/*
 * Answers with the one locale given at construction, null included.
 */
using Halvern.Platform;

namespace Halvern.Tests.Privacy.Support;

public sealed class FixedLocale(PlatformLocale? locale) : ILocaleProvider
{
    public PlatformLocale? GetDefault() => locale;
}
