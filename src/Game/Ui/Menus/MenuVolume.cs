using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui.Menus;

/// <summary>The stored master volume on the mixer's "Master", as the menu and the options screen both set it.</summary>
internal static class MenuVolume
{
    /// <summary>Sets "Master" to the slider value's decibels: silence for 0, else 30 × log10(value), not clamped.</summary>
    public static void Apply(GameHost host, float sliderValue) =>
        host.FindSystem<AudioSystem>()?.Mixer.SetFloat(AudioMixer.Master, SettingsKeys.MasterVolumeDecibels(sliderValue));
}
