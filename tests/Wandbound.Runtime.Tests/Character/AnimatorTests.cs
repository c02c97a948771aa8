/*
 * Pins down the Animator's parameter store without a scene: triggers that stay set until consumed
 * or reset, default values for unwritten names, and floats that ease toward a target.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Character;

public sealed class AnimatorTests
{
    [Fact]
    public void A_trigger_is_consumed_once_per_setting_and_counted_every_time()
    {
        var a = new Animator();
        Assert.False(a.ConsumeTrigger("Cast"));

        a.SetTrigger("Cast");
        // Setting a trigger twice before it is consumed leaves one to consume, while the count
        // rises both times; with the later setting it reaches 3, untouched by the reset.
        a.SetTrigger("Cast");
        Assert.True(a.IsTriggerSet("Cast"));
        Assert.True(a.ConsumeTrigger("Cast"));
        Assert.False(a.ConsumeTrigger("Cast"));

        a.SetTrigger("Cast");
        a.ResetTrigger("Cast");
        Assert.False(a.ConsumeTrigger("Cast"));
        Assert.Equal(3, a.TriggerCount("Cast"));
        Assert.Equal(0, a.TriggerCount("Jump"));
    }

    [Fact]
    public void Parameters_never_written_read_as_zero_and_false()
    {
        var a = new Animator();
        a.SetFloat("Forward", 0.75f);
        a.SetBool("Crouch", true);

        Assert.Equal(0.75f, a.GetFloat("Forward"));
        Assert.Equal(0f, a.GetFloat("Turn"));
        Assert.True(a.GetBool("Crouch"));
        Assert.False(a.GetBool("OnGround"));
    }

    [Fact]
    public void A_damped_float_approaches_its_target_without_passing_it()
    {
        var a = new Animator();
        var last = 0f;
        for (var i = 0; i < 50; i++)
        {
            a.SetFloat("Forward", 1f, 0.1f, 0.02f);
            // Each step must rise strictly, so the value can't arrive at 1 before the last step.
            // Fifty steps of 0.02 s make 1 s, ten times the damping time of 0.1.
            Assert.True(a.GetFloat("Forward") > last && a.GetFloat("Forward") <= 1f);
            last = a.GetFloat("Forward");
        }

        Assert.Equal(1f, last, 0.001f);
    }
}
