namespace Engine.Raylib.World;

/// <summary>GLSL 330 sources of the world pass. Positions and normals arrive in raylib's space.</summary>
internal static class WorldShaders
{
    public const string InstancedDefine = "#define INSTANCED\n";

    // Every vertex of a face carries the face's normal, so lighting worked out per vertex is the
    // same as per pixel and costs far less on a software rasteriser.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 surface;          // x pattern on, y unlit, z fades, w opaque
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // The cofactor matrix is the inverse transpose up to det, without the inverse; the
            // sign of det (the z mirror makes it negative) keeps normals pointing out.
            vec3 a = model[0].xyz, b = model[1].xyz, c = model[2].xyz;
            mat3 normalMatrix = mat3(cross(b, c), cross(c, a), cross(a, b)) * sign(dot(a, cross(b, c)));
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat3 normalMatrix = mat3(matNormal);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(normalMatrix * vertexNormal);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = ambient + sunColor * max(dot(n, toSun), 0.0);
            fragLight = surface.y > 0.5 ? vec3(1.0) : lit;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform vec4 uvTransform;      // xy tiling, zw offset
        uniform vec4 surface;          // x pattern on, y unlit, z fades, w opaque
        uniform vec3 emission;
        uniform vec4 _DarkColor;
        uniform vec4 _DarkTransition;
        uniform vec2 fadeCenter;       // in this space's ground coordinates
        out vec4 finalColor;

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (surface.x > 0.5)
            {
                float mask = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw).r;
                // Tinted by the vertex colour too, so parts of a mesh shaded dark in its colours stay dark.
                base.rgb = mix(base.rgb, patternColor.rgb * fragColor.rgb, mask * patternColor.a);
            }
            vec3 color = base.rgb * fragLight + emission;
            if (surface.z > 0.5 && _DarkTransition.y > _DarkTransition.x)
                color = mix(color, _DarkColor.rgb, smoothstep(_DarkTransition.x, _DarkTransition.y, length(fragPosition.xz - fadeCenter)));
            finalColor = vec4(color, surface.w > 0.5 ? 1.0 : base.a);
        }
        """;

    // A flat quad per blob; the instance matrix scales it to the blob's radius, and its unused y
    // axis carries the blob's strength (the quad has no height for it to stretch).
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out float fragStrength;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragStrength = length(instanceTransform[1].xyz);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in float fragStrength;
        uniform vec4 shadowColor;
        uniform vec4 _DarkTransition;
        uniform vec2 fadeCenter;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = exp(-d * d * 2.5) * (1.0 - smoothstep(0.75, 1.0, d));
            if (_DarkTransition.y > _DarkTransition.x)
                a *= 1.0 - smoothstep(_DarkTransition.x, _DarkTransition.y, length(fragPosition.xz - fadeCenter));
            finalColor = vec4(shadowColor.rgb, a * fragStrength * shadowColor.a);
        }
        """;
}
