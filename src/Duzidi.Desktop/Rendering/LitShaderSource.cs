/*
 * Holds the two GLSL stages that LitShader compiles into one program. The vertex stage passes
 * world-space position and normal on, and the fragment stage lights each pixel from them.
 * LitShader finds the uniforms by their names in this text, so renaming one means changing its
 * lookup there as well.
 */
namespace Duzidi.Desktop.Rendering;

/// <summary>GLSL 330 of the one lighting shader: base colour × texture × vertex colour, ambient, point/spot/directional lights, emission, linear fog.</summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Sizes LitShader's arrays and caps the lights of one draw. It must equal MAX_LIGHTS in the
    /// fragment text, which is a separate literal.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The attribute and matrix names are the ones Raylib binds by default, so its mesh drawing
    /// fills them without lookups in LitShader. The normal is transformed with w = 0, which keeps
    /// translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point and spot light fades with the square of the remaining range: at distance 5 of range 10
    /// the factor is 0.25. The spill edge comes from cos 2a = 2cos²a - 1, so an outer half angle of
    /// 30 degrees (0.866) spills out to 60 (0.5), and never past 90. Back faces flip the normal and
    /// are lit from their own side. Emission and then fog are applied last, to unlit surfaces too:
    /// with fog from 10 to 50, a pixel at 20 keeps 0.75 of its colour.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        #define SPOT_SPILL 0.1
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform int transparent;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec4 fogColor;
        uniform vec3 fogParams; // start, end, on
        uniform int lightCount;
        uniform vec4 lightPosType[MAX_LIGHTS];    // position, type (0 point, 1 spot, 2 directional)
        uniform vec4 lightDirRange[MAX_LIGHTS];   // direction, range
        uniform vec4 lightColorCos[MAX_LIGHTS];   // colour x intensity, cos of the outer half angle
        uniform float lightCosInner[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * baseColor * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    int type = int(lightPosType[i].w + 0.5);
                    vec3 toLight;
                    float att = 1.0;
                    if (type == 2)
                    {
                        toLight = -lightDirRange[i].xyz;
                    }
                    else
                    {
                        vec3 d = lightPosType[i].xyz - fragPosition;
                        float dist = max(length(d), 1e-4);
                        toLight = d / dist;
                        float fall = clamp(1.0 - dist / lightDirRange[i].w, 0.0, 1.0);
                        att = fall * fall;
                        if (type == 1)
                        {
                            // A soft-rimmed core plus a faint spill out to twice the cone angle, as a real torch gives.
                            float c = dot(-toLight, lightDirRange[i].xyz);
                            float cosOuter = lightColorCos[i].w;
                            float core = smoothstep(cosOuter, lightCosInner[i], c);
                            float cosSpill = max(2.0 * cosOuter * cosOuter - 1.0, 0.0);
                            float spill = smoothstep(cosSpill, cosOuter, c);
                            att *= core * core * (3.0 - 2.0 * core) + SPOT_SPILL * spill * (1.0 - core);
                        }
                    }
                    light += lightColorCos[i].rgb * max(dot(n, toLight), 0.0) * att;
                }
                color = base.rgb * light;
            }
            color += emission;
            if (fogParams.z > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float span = max(fogParams.y - fogParams.x, 1e-4);
                float keep = clamp((fogParams.y - dist) / span, 0.0, 1.0);
                color = mix(fogColor.rgb, color, keep);
            }
            finalColor = vec4(color, transparent == 1 ? base.a : 1.0); // opaque surfaces ignore alpha
        }
        """;
}
