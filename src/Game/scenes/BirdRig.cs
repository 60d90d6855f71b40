/*
 * Builds one animator controller in code: parameters first, then the states with their poses as
 * functions of time, then the transitions between them. PlayerControl's JumpON and JumpOFF set the
 * "fly" bool that moves the bird between flapping and gliding. The paths must match the model's
 * node names, since the wings are addressed as children of "Bird".
 */
using System.Numerics;
using Featherdrop.Platform.Animation;

/// <summary>The bird's animation: idle bob, flapping while the jump control is held, gliding, and the dead pose.</summary>
internal static class BirdRig
{
    private const string Wing = "Bird/" + BirdModel.WingLeft;
    private const string OtherWing = "Bird/" + BirdModel.WingRight;

    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController()
            .AddBool("fly")
            .AddBool("fly2")
            .AddBool("dead")
            .AddTrigger("idle");

        // The wings mirror each other by opposite signs, swinging between 4 and 12 degrees. The
        // sine's period equals the state's 1.2 s, so the loop has no jump.
        var idle = c.AddState("idle", 1.2f)
            .Move("Bird", t => new Vector3(0f, 0.03f * MathF.Sin(t * MathF.Tau / 1.2f), 0f))
            .Rotate(Wing, t => new Vector3(8f + 4f * MathF.Sin(t * MathF.Tau / 1.2f), 0f, 0f))
            .Rotate(OtherWing, t => new Vector3(-8f - 4f * MathF.Sin(t * MathF.Tau / 1.2f), 0f, 0f));

        // A quick, strong flap: one beat every 0.15 s, as often as the bird jumps.
        var fly = c.AddState("fly", 0.15f)
            .Rotate(Wing, t => new Vector3(-55f * MathF.Cos(t * MathF.Tau / 0.15f) - 10f, 0f, 0f))
            .Rotate(OtherWing, t => new Vector3(55f * MathF.Cos(t * MathF.Tau / 0.15f) + 10f, 0f, 0f))
            .Rotate("Bird", _ => new Vector3(0f, 0f, 12f));

        // Wings held out, a lazy beat now and then.
        var glide = c.AddState("glide", 0.8f)
            .Rotate(Wing, t => new Vector3(-35f - 10f * MathF.Sin(t * MathF.Tau / 0.8f), 0f, 0f))
            .Rotate(OtherWing, t => new Vector3(35f + 10f * MathF.Sin(t * MathF.Tau / 0.8f), 0f, 0f))
            .Rotate("Bird", _ => new Vector3(0f, 0f, -8f));

        // t * 4 capped at 1 finishes the fall in 0.25 s: at 0.125 s the roll is 85 degrees, then
        // it stays at 170.
        var dead = c.AddState("dead", 1f, loop: false)
            .Rotate("Bird", t => new Vector3(0f, 0f, 170f * MathF.Min(1f, t * 4f)))
            .Move("Bird", t => new Vector3(0f, -0.15f * MathF.Min(1f, t * 4f), 0f))
            .Rotate(Wing, _ => new Vector3(-70f, 0f, 0f))
            .Rotate(OtherWing, _ => new Vector3(70f, 0f, 0f));

        idle.TransitionTo(fly).WhenBool("fly", true).WithBlend(0.06f);
        glide.TransitionTo(fly).WhenBool("fly", true).WithBlend(0.06f);
        // Gliding is entered only from flapping, so an idle bird stays idle until the first "fly".
        fly.TransitionTo(glide).WhenBool("fly", false).WithBlend(0.2f);
        c.AddAnyStateTransition(dead).WhenBool("dead", true).WithBlend(0.1f);
        c.AddAnyStateTransition(idle).WhenTrigger("idle").WithBlend(0.2f);
        return c;
    }
}
