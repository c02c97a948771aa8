using Wandbound.Desktop.Audio;

namespace Wandbound.Desktop.Tests.Audio;

/// <summary>The device counts its pan the other way round from the game (0 is its right ear): the sides must not swap.</summary>
public sealed class DevicePanTests
{
    [Theory]
    [InlineData(-1f, 1f)]     // all left
    [InlineData(-0.8f, 0.9f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.8f, 0.1f)]
    [InlineData(1f, 0f)]      // all right
    [InlineData(5f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void The_game_pan_lands_on_the_same_side_of_the_device(float pan, float device) =>
        Assert.Equal(device, RaylibAudioBackend.DevicePan(pan), 4);
}
