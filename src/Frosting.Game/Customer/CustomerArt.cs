/*
 * Builds the customer's body and head as two separate meshes, each put together from simple
 * coloured solids in a MeshKit of its own. Body picks clothing details by outfit; Head lays down
 * the skull, passes its kit to Hair and HatOn to add to, then places the face. Nothing is kept
 * between calls and nothing is random, so the shape and colours depend only on the arguments.
 * Positions are hand-set numbers that rely on each other: resizing the torso or skull means moving
 * what sits on it.
 */
using System.Numerics;
using Frosting.Engine;
using Frosting.Game.Artwork;

namespace Frosting.Game.Customer;

/// <summary>The customer's meshes for a look. The head's face is on its −z side, which turns to the camera.</summary>
public static class CustomerArt
{
    private static readonly Color Cheek = Color.Rgb(255, 150, 160);
    private static readonly Color Mouth = Color.Rgb(190, 60, 80);
    private static readonly Color Eye = Color.Rgb(50, 40, 50);
    private static readonly Color White = Color.Rgb(252, 250, 246);

    /// <summary>
    /// The trunk, two hands at its sides, the outfit's details and a collar. Outfit.Plain has no
    /// case below and gets only the collar.
    /// </summary>
    public static Mesh Body(CustomerLook look)
    {
        var k = new MeshKit();
        var shirt = look.Shirt;
        // Each point is a radius and a height. From height 0.6 to 1.6 the radius shrinks evenly
        // from 1.1 to 1.0, and the stripes and buttons below are worked out from that slope.
        k.Lathe(new[] { new Vector2(0.9f, 0), new Vector2(1.1f, 0.6f), new Vector2(1.0f, 1.6f), new Vector2(0.6f, 2.1f), new Vector2(0.001f, 2.2f) }, 18, shirt, capBottom: true);
        k.Sphere(0.26f, 4, 8, look.Skin, MeshKit.At(-1.05f, 1.0f, 0));
        k.Sphere(0.26f, 4, 8, look.Skin, MeshKit.At(1.05f, 1.0f, 0));
        var trim = Shade(shirt, 0.72f);
        switch (look.Outfit)
        {
            case Outfit.Stripes:
                // At height 0.9 the shirt's radius is 1.07 and at 1.35 it is 1.025; each ring is
                // 0.01 wider, so it follows the taper.
                k.Torus(1.08f, 0.1f, 18, 4, White, MeshKit.At(0, 0.9f, 0));
                k.Torus(1.035f, 0.1f, 18, 4, White, MeshKit.At(0, 1.35f, 0));
                break;
            case Outfit.Buttons:
                for (int b = 0; b < 3; b++)
                {
                    float y = 0.55f + 0.45f * b;
                    // The shirt's radius at the button's height, repeating the slope of the
                    // profile above: heights 0.55, 1.0 and 1.45 give 1.1, 1.06 and 1.015. Change
                    // the profile and this must change too.
                    float r = y < 0.6f ? 1.1f : 1.1f - 0.1f * (y - 0.6f);
                    k.Sphere(0.09f, 3, 6, White, MeshKit.At(0, y, -r + 0.02f));
                }
                break;
            case Outfit.Bowtie:
                // The scale stands left of the move, so it flattens the ball about its own centre;
                // the other way round it would shift the position as well.
                k.Sphere(0.2f, 3, 6, trim, Matrix4x4.CreateScale(1.2f, 0.8f, 0.5f) * MeshKit.At(-0.22f, 1.78f, -0.72f));
                k.Sphere(0.2f, 3, 6, trim, Matrix4x4.CreateScale(1.2f, 0.8f, 0.5f) * MeshKit.At(0.22f, 1.78f, -0.72f));
                k.Sphere(0.09f, 3, 6, trim, MeshKit.At(0, 1.78f, -0.8f));
                break;
        }
        // A collar in a deeper shade of the shirt, under the chin.
        k.Torus(0.62f, 0.09f, 14, 4, trim, MeshKit.At(0, 2.02f, 0));
        return k.ToMesh("customer body");
    }

    /// <summary>
    /// The two moods differ only in the eyes and mouth, so a pair made from the same look can be
    /// swapped without the hair or hat changing.
    /// </summary>
    public static Mesh Head(bool happy, CustomerLook look)
    {
        var k = new MeshKit();
        k.Sphere(1.0f, 10, 18, look.Skin);
        Hair(k, look);
        HatOn(k, look);
        float ey = happy ? 0.2f : 0.15f;
        // A happy eye is squashed to half its height and sits 0.05 higher.
        k.Sphere(0.11f, 3, 6, Eye, Matrix4x4.CreateScale(1, happy ? 0.5f : 1, 1) * MeshKit.At(-0.34f, ey, -0.9f));
        k.Sphere(0.11f, 3, 6, Eye, Matrix4x4.CreateScale(1, happy ? 0.5f : 1, 1) * MeshKit.At(0.34f, ey, -0.9f));
        k.Sphere(0.14f, 3, 6, Cheek, MeshKit.At(-0.58f, -0.12f, -0.78f));
        k.Sphere(0.14f, 3, 6, Cheek, MeshKit.At(0.58f, -0.12f, -0.78f));
        // The mouth: a wide arc when happy, a small line otherwise.
        int n = happy ? 7 : 3;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0 : (i / (float)(n - 1) - 0.5f);
            float x = t * (happy ? 0.7f : 0.3f);
            // With t running from -0.5 to 0.5, the happy curve is 0 at both ends and 0.18 in the
            // middle: the corners stay at -0.3 while the centre drops to -0.48. The plain mouth is
            // three dots level at -0.3.
            float y = -0.3f - (happy ? 0.18f * (0.25f - t * t) * 4 : 0);
            k.Sphere(0.05f, 2, 5, Mouth, MeshKit.At(x, y, -0.95f));
        }
        return k.ToMesh(happy ? "head happy" : "head");
    }

    private static void Hair(MeshKit k, CustomerLook look)
    {
        var h = look.Hair;
        // Every style starts from hair over the crown, clear of the eyes.
        if (look.Style != HairStyle.Curly)
            k.Sphere(1.04f, 6, 18, h, Matrix4x4.CreateScale(1, 0.55f, 1) * MeshKit.At(0, 0.45f, 0.05f));
        // HairStyle.Short has no case, as the crown alone is its hair. Curly skipped that crown
        // and lays its own flatter one.
        switch (look.Style)
        {
            case HairStyle.Bob:
                k.Sphere(0.96f, 6, 14, h, Matrix4x4.CreateScale(1.08f, 0.9f, 1) * MeshKit.At(0, 0.05f, 0.32f));
                k.Sphere(0.42f, 4, 8, h, Matrix4x4.CreateScale(0.6f, 1.15f, 0.9f) * MeshKit.At(-0.86f, -0.05f, 0.12f));
                k.Sphere(0.42f, 4, 8, h, Matrix4x4.CreateScale(0.6f, 1.15f, 0.9f) * MeshKit.At(0.86f, -0.05f, 0.12f));
                break;
            case HairStyle.Bun:
                k.Sphere(0.4f, 5, 10, h, MeshKit.At(0, 1.02f, 0.38f));
                break;
            case HairStyle.Pigtails:
                k.Sphere(0.32f, 4, 8, h, MeshKit.At(-1.02f, 0.2f, 0.3f));
                k.Sphere(0.32f, 4, 8, h, MeshKit.At(1.02f, 0.2f, 0.3f));
                k.Sphere(0.1f, 3, 6, Color.Rgb(236, 84, 110), MeshKit.At(-0.84f, 0.32f, 0.24f));
                k.Sphere(0.1f, 3, 6, Color.Rgb(236, 84, 110), MeshKit.At(0.84f, 0.32f, 0.24f));
                break;
            case HairStyle.Curly:
                k.Sphere(1.0f, 6, 16, h, Matrix4x4.CreateScale(1.02f, 0.5f, 1.02f) * MeshKit.At(0, 0.52f, 0.06f));
                for (int c = 0; c < 11; c++)
                {
                    // A crown of curls round the top and the back, leaving the forehead open.
                    float a = MathF.PI * (0.15f + 1.7f * c / 10f);
                    // Angle 0 points at the face. The curls run from 0.15π to 1.85π, with c = 5
                    // right at the back, which leaves a gap of 0.3π in front.
                    float x = 0.86f * MathF.Sin(a), z = -0.86f * MathF.Cos(a) * 0.9f + 0.08f;
                    // Odd curls sit 0.12 higher than even ones, for an uneven outline.
                    k.Sphere(0.28f, 3, 7, h, MeshKit.At(x, 0.5f + 0.12f * (c % 2), z));
                }
                break;
        }
    }

    /// <summary>
    /// Hats go on top of whatever hair is there. The cap and beanie domes have radius 1.08 against
    /// 1.04 for the crown hair, so they enclose it at the sides; Hat.None adds nothing.
    /// </summary>
    private static void HatOn(MeshKit k, CustomerLook look)
    {
        var c = look.HatColour;
        switch (look.Hat)
        {
            case Hat.Cap:
                k.Sphere(1.08f, 6, 18, c, Matrix4x4.CreateScale(1, 0.62f, 1) * MeshKit.At(0, 0.52f, 0.04f));
                k.Cylinder(0.62f, 0.06f, 14, c, Matrix4x4.CreateScale(1, 1, 0.75f) * MeshKit.At(0, 0.62f, -0.86f));
                // The dome's top is at 0.52 + 1.08 × 0.62, about 1.19, so the button sits on it.
                k.Sphere(0.1f, 3, 6, Shade(c, 0.75f), MeshKit.At(0, 1.2f, 0.04f));
                break;
            case Hat.Beanie:
                k.Sphere(1.08f, 6, 18, c, Matrix4x4.CreateScale(1, 0.72f, 1) * MeshKit.At(0, 0.42f, 0.04f));
                k.Torus(0.98f, 0.13f, 18, 5, Shade(c, 0.8f), MeshKit.At(0, 0.5f, 0.04f));
                k.Sphere(0.24f, 4, 8, White, MeshKit.At(0, 1.26f, 0.04f));
                break;
            // HatColour has no effect on this hat.
            case Hat.Toque:
                // A baker's hat: a white band and a puffed top.
                k.Cylinder(0.78f, 0.5f, 16, White, MeshKit.At(0, 0.72f, 0.05f));
                k.Sphere(0.9f, 6, 16, White, Matrix4x4.CreateScale(1, 0.62f, 1) * MeshKit.At(0, 1.42f, 0.05f));
                break;
            case Hat.Party:
                k.Cone(0.46f, 1.05f, 12, c, Matrix4x4.CreateRotationZ(-0.3f) * MeshKit.At(0.22f, 0.82f, 0.05f));
                // The tip of the tilted cone: 1.05 along a lean of 0.3 radians from (0.22, 0.82)
                // comes to about (0.53, 1.82). A new height or tilt needs a new position here.
                k.Sphere(0.15f, 3, 6, White, MeshKit.At(0.53f, 1.82f, 0.05f));
                k.Torus(0.4f, 0.06f, 12, 4, White, Matrix4x4.CreateRotationZ(-0.3f) * MeshKit.At(0.22f, 0.86f, 0.05f));
                break;
            case Hat.Bow:
                k.Sphere(0.3f, 4, 8, c, Matrix4x4.CreateScale(1.2f, 0.8f, 0.5f) * MeshKit.At(0.26f, 1.0f, -0.32f));
                k.Sphere(0.3f, 4, 8, c, Matrix4x4.CreateScale(1.2f, 0.8f, 0.5f) * MeshKit.At(0.86f, 0.82f, -0.2f));
                k.Sphere(0.13f, 3, 6, Shade(c, 0.8f), MeshKit.At(0.56f, 0.93f, -0.34f));
                break;
        }
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha; a factor below 1 darkens.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
