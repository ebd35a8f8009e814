/*
 * Supplies the GLSL for two passes that depend on each other. ShadowMap compiles the depth pair
 * and draws casters with it from the light; SurfaceShader compiles the lit pair, whose fragment
 * stage then compares its own light-space depth with that stored picture. SurfaceShader finds
 * uniforms by name, so renaming one here means changing its lookup string there, and each fragment
 * input must match a vertex output in name and type.
 */
namespace Engine.Raylib.Rendering.Shading;

/// <summary>
/// GLSL 3.30 sources. Attribute and matrix names are the ones Raylib binds by itself. Light is
/// worked out per vertex and only the shadow and the haze per pixel: a directional light on flat
/// faces and finely divided round ones looks the same either way, and the software rasteriser
/// shades every pixel in plain code, so the pixel shader stays short.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The normal is transformed with w = 0, so translation cannot affect it. Ambient is scaled by
    /// 0.8 + 0.2 * normal.y: 1.0 for a face pointing up, 0.8 for a wall, 0.6 for one facing down.
    /// lightDirection is the way the light travels, hence the negation before the dot product.
    /// fragDepth is positive ahead of the eye, because the view looks down negative z.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        uniform vec3 lightDirection;
        uniform vec3 ambientColor;
        uniform int lit;

        out vec2 fragTexCoord;
        out vec3 fragAmbient;
        out float fragFacing;
        out vec4 fragLightSpace;
        out float fragDepth;

        void main()
        {
            vec3 worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragDepth = -(matView * vec4(worldPosition, 1.0)).z;
            vec3 normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragTexCoord = vertexTexCoord;
            // Unlit surfaces show their colour as it is: all ambient, no sun.
            // Surfaces facing the sky get a little more of the ambient light than those facing the ground.
            fragAmbient = lit == 1 ? ambientColor * (0.8 + 0.2 * normal.y) : vec3(1.0);
            fragFacing = lit == 1 ? max(dot(normal, -lightDirection), 0.0) : 0.0;
            // Looking the shadow up a little off the surface keeps it from shadowing itself.
            fragLightSpace = lightViewProjection * vec4(worldPosition + normal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Points outside the shadow map count as lit, and faces turned from the light skip the lookups
    /// since they get no direct light anyway. With a 1024 map, p.x = 0.5 gives texel 511.5, so f.x
    /// = 0.5 and columns 511 and 512 weigh equally. Haze is squared, so halfway through the range
    /// only a quarter of hazeColor is mixed in; alpha is left alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragAmbient;
        in float fragFacing;
        in vec4 fragLightSpace;
        in float fragDepth;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightColor;
        uniform vec2 shadowTexel;
        uniform int receiveShadows;
        uniform int textured;
        uniform vec3 hazeColor;
        uniform vec2 hazeRange;

        out vec4 finalColor;

        // Four nearest depth tests blended by where the point falls between their texels: shadow
        // edges come out smooth for the price of four lookups.
        float lightReaching(vec4 lightSpace)
        {
            vec3 p = lightSpace.xyz / lightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - 0.0005;
            vec2 texel = p.xy / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec2 corner = (floor(texel) + 0.5) * shadowTexel;
            float a = z > texture(shadowMap, corner).r ? 0.0 : 1.0;
            float b = z > texture(shadowMap, corner + vec2(shadowTexel.x, 0.0)).r ? 0.0 : 1.0;
            float c = z > texture(shadowMap, corner + vec2(0.0, shadowTexel.y)).r ? 0.0 : 1.0;
            float d = z > texture(shadowMap, corner + shadowTexel).r ? 0.0 : 1.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        void main()
        {
            vec4 albedo = colDiffuse;
            if (textured == 1) albedo *= texture(texture0, fragTexCoord);
            float reaching = (receiveShadows == 1 && fragFacing > 0.0) ? lightReaching(fragLightSpace) : 1.0;
            vec3 lit = albedo.rgb * (fragAmbient + lightColor * (fragFacing * reaching));
            float haze = clamp((fragDepth - hazeRange.x) / (hazeRange.y - hazeRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, hazeColor, haze * haze), albedo.a);
        }
        """;

    /// <summary>
    /// Here mvp carries the light's view and projection, which ShadowMap.Begin loads through
    /// ViewScope; lightViewProjection must come from the same two matrices for depths to be
    /// comparable.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, as ShadowMap's framebuffer has only a depth attachment; the
    /// rasteriser writes the depth itself.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
