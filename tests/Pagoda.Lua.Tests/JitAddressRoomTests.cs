using Pagoda.Lua.Native;

namespace Pagoda.Lua.Tests;

// The limit only holds for arenas made after it, and glibc fixes it once a process has more
// than a few arenas; a test host has many, so what it does for a fresh client is shown by the
// client's own runs. Here: glibc takes the setting, and a limit given by the user is left alone.
public sealed class JitAddressRoomTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("2", false)]
    public void The_arena_limit_is_set_unless_the_user_chose_one(string? userLimit, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var was = Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX");
        Environment.SetEnvironmentVariable("MALLOC_ARENA_MAX", userLimit);
        try
        {
            Assert.Equal(expected, JitAddressRoom.Keep());
            Assert.Equal(expected, JitAddressRoom.Keep());
        }
        finally
        {
            Environment.SetEnvironmentVariable("MALLOC_ARENA_MAX", was);
        }
    }
}
