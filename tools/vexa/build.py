# Builds Vexa from code and exports src/Vexa.App/assets/vexa.glb.
#
#   blender -b --factory-startup -P tools/vexa/build.py            (or tools/vexa/build.sh)
#
# Everything is authored in the app's space (metres, Y up, she faces +Z, her left is +X) and turned
# into Blender's Z-up space only when a mesh or bone is made, so the exported glTF comes back in the
# app's space. Bones are oriented so each bone's local frame is the app joint's frame: the clips'
# offsets (pitch about X, yaw about Y, roll about Z) mean the same in Blender, in glTF and in the app.
import bpy, bmesh, math, json, os, sys
from mathutils import Vector, Matrix, Quaternion
from mathutils.kdtree import KDTree
from mathutils.bvhtree import BVHTree

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
OUT = os.path.join(REPO, "src", "Vexa.App", "assets", "vexa.glb")
CLIPS = os.path.join(HERE, "clips.json")
argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
if argv: OUT = argv[0]

# ---------------------------------------------------------------- space and maths
C3 = Matrix(((1, 0, 0), (0, 0, -1), (0, 1, 0)))          # app -> Blender
C4 = C3.to_4x4()
def B(p): return C3 @ Vector(p)
def V(*a): return Vector(a if len(a) == 3 else a[0])
def rad(d): return math.radians(d)
def euler_q(pitch=0.0, yaw=0.0, roll=0.0):
    # As System.Numerics' CreateFromYawPitchRoll: roll about Z, then pitch about X, then yaw about Y.
    return Quaternion((0, 1, 0), rad(yaw)) @ Quaternion((1, 0, 0), rad(pitch)) @ Quaternion((0, 0, 1), rad(roll))
def smooth(a, b, x):
    t = min(1.0, max(0.0, (x - a) / (b - a))) if b != a else (1.0 if x >= a else 0.0)
    return t * t * (3 - 2 * t)
def lerp(a, b, t): return a + (b - a) * t
def mix(c1, c2, t): return tuple(lerp(a, b, t) for a, b in zip(c1, c2))
def rgb(r, g, b): return (r / 255.0, g / 255.0, b / 255.0)

# ---------------------------------------------------------------- palette (sRGB)
SKIN = rgb(246, 212, 192)       # her designed skin colour; the renderer keeps lit skin near it
BLUSH = rgb(246, 160, 168)
LIP = rgb(196, 92, 112)
MOUTH = rgb(92, 30, 52)
TONGUE = rgb(226, 118, 136)
TEETH = rgb(250, 248, 252)
LASH = rgb(40, 30, 70)
BROW = rgb(66, 52, 128)
HAIR = rgb(70, 56, 150)
HAIR_SHINE = rgb(128, 112, 214)
WHITE = (1.0, 1.0, 1.0)
LID = rgb(236, 196, 180)

# ---------------------------------------------------------------- joints
OPEN_LID = 0.0
HEAD_C = V(0, 0.18, 0.004)      # head centre, in the Head joint's space
HEAD_R = V(0.178, 0.19, 0.172)

EYE_R = 0.06                     # eyeball radius: a big sphere, set deep, so the eye sits flush
EYE_X, EYE_Y = 0.07, 0.145       # where the eye meets the face (head space)
MOUTH_Y = 0.055
BROW_Y = 0.225

JOINTS = []   # (name, parent, local position, (pitch, yaw, roll), posed)
def J(name, parent, pos, euler=(0, 0, 0), posed=True):
    JOINTS.append((name, parent, V(pos), euler, posed))
J("Hips", None, (0, 0, 0))
J("Spine", "Hips", (0, 0.06, 0))
J("Chest", "Spine", (0, 0.16, 0))
J("Neck", "Chest", (0, 0.150, -0.010))
J("Head", "Neck", (0, 0.050, 0.006))
for s, side in (("L", 1), ("R", -1)):
    J("Shoulder." + s, "Chest", (0.112 * side, 0.098, -0.008))
    J("UpperArm." + s, "Shoulder." + s, (0.024 * side, -0.006, 0), (0, 0, 9 * side))
    J("Forearm." + s, "UpperArm." + s, (0, -0.19, 0), (-10, 0, 0))
    J("Hand." + s, "Forearm." + s, (0, -0.168, 0))
    J("Thigh." + s, "Hips", (0.066 * side, -0.105, 0), posed=False)
    J("Shin." + s, "Thigh." + s, (0, -0.27, 0.004), posed=False)
    J("Foot." + s, "Shin." + s, (0, -0.27, -0.006), posed=False)
# Face joints are placed once the head is shaped (they sit on its surface).

# ---------------------------------------------------------------- scene
bpy.ops.wm.read_factory_settings(use_empty=True)
scene = bpy.context.scene
scene.render.fps = 30
coll = scene.collection

def link(ob):
    coll.objects.link(ob)
    return ob

def bm_object(name, bm, app_space=True):
    me = bpy.data.meshes.new(name)
    bm.to_mesh(me)
    bm.free()
    if app_space: me.transform(C4)
    me.update()
    ob = link(bpy.data.objects.new(name, me))
    return ob

class Builder:
    """Collects vertices (app space), faces, per-vertex colours and per-face materials, then makes a mesh."""
    def __init__(self):
        self.v, self.f, self.col, self.fmat, self.tag = [], [], [], [], []
    def vert(self, p, c=WHITE, tag=""):
        self.v.append(Vector(p)); self.col.append(c); self.tag.append(tag)
        return len(self.v) - 1
    def face(self, idx, mat=0):
        self.f.append(tuple(idx)); self.fmat.append(mat)
    def grid(self, rows, cols, fn, wrap=False, mat=0, flip=False, color=None, tag=""):
        """fn(i, j) -> (point, colour); rows x cols vertices; quads between."""
        base = len(self.v)
        for i in range(rows):
            for j in range(cols):
                p, c = fn(i, j)
                self.vert(p, c if color is None else color, tag)
        cw = cols if wrap else cols - 1
        for i in range(rows - 1):
            for j in range(cw):
                a = base + i * cols + j; b = base + i * cols + (j + 1) % cols
                c_ = a + cols; d = b + cols
                q = (a, b, d, c_) if not flip else (a, c_, d, b)
                if len({*q}) == 4: self.face(q, mat)
        return base
    def build(self, name, materials):
        me = bpy.data.meshes.new(name)
        me.from_pydata([tuple(C3 @ p) for p in self.v], [], self.f)
        me.update()
        for m in materials: me.materials.append(m)
        for poly, m in zip(me.polygons, self.fmat): poly.material_index = m
        point_colours(me, self.col)
        for poly in me.polygons: poly.use_smooth = True
        ob = link(bpy.data.objects.new(name, me))
        tags = {}
        for i, t in enumerate(self.tag):
            if t: tags.setdefault(t, []).append(i)
        for t, idx in tags.items():
            g = ob.vertex_groups.new(name="tag:" + t)
            g.add(idx, 1.0, 'REPLACE')
        return ob

def point_colours(me, cols):
    # Per-vertex float colours (linear, as glTF's COLOR_0 is): this exporter mis-reads per-corner ones.
    attr = me.color_attributes.new("Col", 'FLOAT_COLOR', 'POINT')
    for i, c in enumerate(cols):
        attr.data[i].color = (srgb_to_lin(c[0]), srgb_to_lin(c[1]), srgb_to_lin(c[2]), 1.0)
    me.color_attributes.active_color = attr
    me.color_attributes.render_color_index = me.color_attributes.find("Col")

def srgb_to_lin(c):
    return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4

def material(name, color, rough=0.6):
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    bsdf = m.node_tree.nodes["Principled BSDF"]
    bsdf.inputs["Base Color"].default_value = (*[srgb_to_lin(c) for c in color], 1.0)
    bsdf.inputs["Roughness"].default_value = rough
    # Vertex colours multiply the base colour (exported as COLOR_0).
    return m

M_SKIN = material("Skin", WHITE, 0.55)
M_EYES = material("Eyes", WHITE, 0.15)
M_HAIR = material("Hair", WHITE, 0.35)
M_GLOW = material("Glow", rgb(0, 206, 201), 0.2)
M_BOTTOMS = material("Bottoms", rgb(48, 44, 82), 0.7)
M_TIGHTS = material("Tights", rgb(58, 52, 84), 0.6)
M_SHOES = material("Shoes", WHITE, 0.4)
M_TRIM = material("Trim", rgb(246, 242, 255), 0.6)
M_HOODIE = material("Hoodie", rgb(108, 92, 231), 0.7)
M_BLAZER = material("Blazer", rgb(0, 150, 146), 0.55)
M_JACKET = material("Jacket", rgb(255, 127, 110), 0.5)

# ---------------------------------------------------------------- joint transforms (app space)
def world_rest():
    out = {}
    for name, parent, pos, e, posed in JOINTS:
        q = euler_q(*e)
        if parent is None:
            out[name] = (pos.copy(), q)
        else:
            pp, pq = out[parent]
            out[name] = (pp + pq @ pos, pq @ q)
    return out

# ---------------------------------------------------------------- head
def head_dir(polar, az):
    return Vector((math.sin(polar) * math.sin(az), math.cos(polar), math.sin(polar) * math.cos(az)))

def head_surface(d):
    """A point of the skull and face (head space) in direction d from the head centre."""
    x, y, z = d.x * HEAD_R.x, d.y * HEAD_R.y, d.z * HEAD_R.z
    low = smooth(0.15, -1.0, d.y)                   # 0 above the cheekbones, 1 at the chin
    front = smooth(-0.2, 0.7, d.z)
    # The jaw narrows to a small chin; the back of the head stays round.
    x *= 1 - 0.40 * low ** 1.15 * (0.55 + 0.45 * front)
    z *= 1 - 0.10 * low * (1 - front)
    # The chin comes forward a little and the lower face is flatter than the skull.
    chin = math.exp(-((d.x / 0.35) ** 2)) * smooth(-0.55, -0.95, d.y) * front
    z += 0.012 * chin
    y -= 0.010 * chin
    z -= 0.012 * smooth(0.6, 1.0, d.z) * (1 - low)  # a flatter face plane
    # Cheeks.
    for s in (1, -1):
        g = math.exp(-(((d.x - 0.55 * s) / 0.28) ** 2 + ((d.y + 0.32) / 0.25) ** 2)) * front
        x += 0.006 * s * g; z += 0.008 * g
    # Nose: a small soft button.
    g = math.exp(-((d.x / 0.07) ** 2 + ((d.y + 0.30) / 0.09) ** 2)) * front
    z += 0.010 * g
    # Fuller back of the skull.
    z *= 1 + 0.05 * smooth(0.0, -0.8, d.z) * (1 - low)
    return HEAD_C + Vector((x, y, z))

HEAD_ROWS, HEAD_SEGS = 38, 50
def head_param(i, j):
    v = i / (HEAD_ROWS - 1)
    polar = math.pi * (v + 0.16 * math.sin(2 * math.pi * v) / (2 * math.pi))
    polar = min(max(polar, 1e-3), math.pi - 1e-3)
    t = j / HEAD_SEGS * 2 - 1  # -1..1, 0 in front
    az = math.pi * (t - 0.32 * math.sin(math.pi * t) / math.pi)
    return polar, az

def face_point(x, y, out=0.0):
    """The face surface straight ahead of (x, y) in head space, pushed out by `out` along its normal."""
    hit, n = ray_face(x, y)
    return hit + n * out, n

_head_bvh = None
def ray_face(x, y):
    loc, n, _, _ = _head_bvh.ray_cast(Vector((x, y, 1.0)), Vector((0, 0, -1)))
    if loc is None: raise RuntimeError(f"no face at {x},{y}")
    return loc, n

def build_head_base():
    global _head_bvh
    pts = []
    for i in range(HEAD_ROWS):
        for j in range(HEAD_SEGS):
            polar, az = head_param(i, j)
            pts.append(head_surface(head_dir(polar, az)))
    faces = []
    for i in range(HEAD_ROWS - 1):
        for j in range(HEAD_SEGS):
            a = i * HEAD_SEGS + j; b = i * HEAD_SEGS + (j + 1) % HEAD_SEGS
            faces.append((a, a + HEAD_SEGS, b + HEAD_SEGS, b))
    _head_bvh = BVHTree.FromPolygons(pts, faces)
    return pts, faces

head_pts, head_faces = build_head_base()

# Eyes: centre set back from the face along its normal so only a shallow cap shows.
EYES = {}
for s, side in (("L", 1), ("R", -1)):
    at, n = ray_face(EYE_X * side, EYE_Y)
    n = (n + Vector((0, 0, 2.5))).normalized()     # nearly straight ahead, a little out along the face
    centre = at - n * (EYE_R - 0.0045)
    EYES[s] = (centre, n)

for s, side in (("L", 1), ("R", -1)):
    centre, n = EYES[s]
    J("Eye." + s, "Head", centre)
    J("Lid." + s, "Head", centre, (OPEN_LID, 0, 0), posed=False)
    bat, _ = face_point(0.068 * side, BROW_Y, 0.0)
    J("Brow." + s, "Head", bat)
mat_, _ = face_point(0, MOUTH_Y, 0)
J("Jaw", "Head", mat_, posed=False)
J("Mouth", "Jaw", (0, 0, 0), posed=False)

def eye_frame(s):
    """Forward along the eye's axis, up as the head's up made square to it."""
    centre, f = EYES[s]
    r = Vector((1, 0, 0)); up = f.cross(r).normalized() * -1
    if up.y < 0: up = -up
    r = up.cross(f).normalized()
    return centre, r, up, f

EYE_CORNER_OUT, EYE_CORNER_IN = 3.0, -6.0   # elevation (degrees) of the outer and inner corners
def eye_corner(outer): return EYE_CORNER_OUT if outer > 0 else EYE_CORNER_IN

def upper_edge(x, outer, inner):
    """Elevation (degrees) of the upper lash line across the eye: x -1..1. It comes down to meet the
    lower line at each corner, so the opening ends in a point and never in a straight upright edge."""
    a = min(1.0, abs(x)); cc = eye_corner(outer)
    return cc + (29 - cc) * (1 - a ** 2.4) ** 0.5

def lower_edge(x, outer, inner):
    a = min(1.0, abs(x)); cc = eye_corner(outer)
    return cc - (25 + cc) * (1 - a ** 2.0) ** 0.7

def skin_at(p):
    """Skin of the head at p (head space), coloured: blush on the cheeks, a pinker nose tip."""
    d = (p - HEAD_C); dn = Vector((d.x / HEAD_R.x, d.y / HEAD_R.y, d.z / HEAD_R.z))
    c = SKIN
    for s in (1, -1):
        g = math.exp(-(((p.x - 0.092 * s) / 0.03) ** 2 + ((p.y - 0.098) / 0.018) ** 2)) * smooth(0.0, 0.5, dn.z)
        c = mix(c, BLUSH, 0.55 * g)
    g = math.exp(-((p.x / 0.012) ** 2 + ((p.y - 0.095) / 0.012) ** 2)) * smooth(0.5, 0.9, dn.z)
    return mix(c, BLUSH, 0.25 * g)

def build_face():
    b = Builder()
    # Sockets: inside each eye's opening the face sinks behind the eyeball; around it the face
    # covers the eyeball, so only the lids and the opening show.
    for k, p in enumerate(head_pts):
        for s, side in (("L", 1), ("R", -1)):
            centre, rx, up, fw = eye_frame(s)
            d = p - centre
            if d.length > EYE_R + 0.03: continue
            az = math.atan2(d.dot(rx), d.dot(fw)); el = math.degrees(math.asin(max(-1, min(1, d.dot(up) / d.length))))
            x = az / rad(48); outer = max(0.0, x * side); inner = max(0.0, -x * side)
            m = 1 - smooth(0.6, 1.0, abs(x))            # the margins close up towards the corners
            inside = abs(x) < 1.0 and lower_edge(x, outer, inner) - 2 * m < el < upper_edge(x, outer, inner) + 5 * m
            # (the opening reaches its corners even where the face stands well in front of the eyeball,
            # by the nose, so it ends in a point there rather than at the face's upright edge)
            if inside and d.length > EYE_R - 0.002: head_pts[k] = centre + d.normalized() * (EYE_R - 0.003)
            elif not inside:
                # Round the opening the skin comes down onto the eyeball, so where it ends it meets the
                # eyeball under the lids instead of standing in front of it as an upright wall.
                xa = max(-1.0, min(1.0, x))
                away = max(el - upper_edge(xa, outer, inner), lower_edge(xa, outer, inner) - el, (abs(x) - 1) * 48, 0.0)
                r = lerp(EYE_R + 0.0025, d.length, smooth(2.0, 16.0, away))
                head_pts[k] = centre + d.normalized() * max(r, EYE_R + 0.0025)
    for p in head_pts: b.vert(p, skin_at(p), "head")
    for f in head_faces: b.face(f, 0)

    # Ears: flattened ovals at the sides, half sunk into the head.
    for side in (1, -1):
        centre = HEAD_C + Vector((0.168 * side, -0.045, -0.012))
        def ear(i, j, side=side, centre=centre):
            pol = math.pi * i / 10; az = 2 * math.pi * j / 16
            d = Vector((math.sin(pol) * math.cos(az), math.cos(pol), math.sin(pol) * math.sin(az)))
            p = Vector((d.x * 0.013, d.y * 0.034, d.z * 0.022))
            p.x += 0.006 * (1 - abs(d.y)) * side * (1 if d.x * side > 0 else 0.3)
            inner = smooth(0.2, 0.9, d.x * side) * (1 - abs(d.y) ** 2)
            c = mix(SKIN, BLUSH, 0.35 * inner)
            rot = Quaternion((0, 1, 0), rad(-18 * side))
            return centre + rot @ p, c
        base = b.grid(11, 16, ear, wrap=True, tag="head")

    # Lids: an upper shell that swings down over the eye on "Blink", a lower one that rises a little.
    for s, side in (("L", 1), ("R", -1)):
        centre, rx, up, fw = eye_frame(s)
        def on_eye(az, el, rr):
            d = fw * (math.cos(el) * math.cos(az)) + rx * (math.cos(el) * math.sin(az)) + up * math.sin(el)
            return centre + d * rr
        # The lids reach past the corners (AZX), where they meet closed: the eyeball behind the corner
        # is covered by lid, not by the face's coarser skin, so the opening ends in a clean point.
        AZ = 48; AZX = 62; NA = 27
        # upper lid: rows from the lash edge (0) upwards; the edge dips at the outer corner.
        rows = 12
        def upper(i, j, s=s, side=side):
            a = rad(-AZX + 2 * AZX * j / (NA - 1))
            outer = max(0.0, a * side) / rad(AZ)        # 0 at the middle, 1 at the outer corner
            inner = max(0.0, -a * side) / rad(AZ)
            edge = rad(upper_edge(a / rad(AZ), outer, inner))
            t = i / (rows - 1)
            el = edge + t * t * rad(82) + t * rad(8)
            # rows away from the edge sink into the socket, so no rim stands proud of the face
            rr = EYE_R + 0.0011 + (0.0016 if i == 0 else 0.0009 if i == 1 else 0.0) - 0.006 * smooth(0.15, 0.7, t)
            c = LASH if i <= 2 else LID   # a touch deeper than the face, so a shut lid reads as a lid
            if i <= 2:   # past the corners the lash line fades into the lid (a short wing outside)
                c = mix(LASH, LID, smooth(1.0, 1.08, inner) if inner > 0 else smooth(1.05, 1.28, outer))
            p = on_eye(a, el, rr)
            if i == 0 and outer > 0.55:                   # a small flick of lashes at the outer corner
                p += (rx * side * 0.6 + up * 0.5).normalized() * 0.004 * min(1.0, (outer - 0.55) / 0.45)
            return p, c
        b.grid(rows, NA, upper, tag="lid." + s)
        lrows = 7
        def lower(i, j, s=s, side=side):
            a = rad(-AZX + 2 * AZX * j / (NA - 1))
            outer = max(0.0, a * side) / rad(AZ); inner = max(0.0, -a * side) / rad(AZ)
            edge = rad(lower_edge(a / rad(AZ), outer, inner))
            t = i / (lrows - 1)
            el = edge - t * t * rad(62) - t * rad(6)
            rr = EYE_R + 0.0009 - 0.002 * smooth(0.3, 0.9, t)
            q = on_eye(a, el, rr)
            # The skin's own colour where it shows between the face's coarser triangles: plain skin
            # there read as a pale crescent under each eye, edged by those triangles.
            return q, (mix(LASH, SKIN, 0.8) if i == 0 else skin_at(q))
        b.grid(lrows, NA, lower, flip=True, tag="lowlid." + s)

    # Brows: thin arched strips lying on the forehead.
    for s, side in (("L", 1), ("R", -1)):
        def brow(i, j, side=side):
            t = j / 11
            x = side * lerp(0.028, 0.112, t)
            y = BROW_Y + 0.010 * math.sin(math.pi * min(1, t * 1.1)) - 0.010 * t * t
            w = lerp(0.0042, 0.0016, t)
            yy = y + (i - 0.5) * 2 * w
            p, _ = face_point(x, yy, 0.0012)
            return p, BROW
        b.grid(2, 12, brow, tag="brow." + s, flip=(side < 0))

    # Mouth: a band on the face that is a thin smile line at rest; its shape keys open it.
    MW = 13
    def mouth(i, j):
        sx = j / (MW - 1) * 2 - 1
        t = i / 4                     # 0 lower edge .. 1 upper edge
        x, y = mouth_shape("rest", sx, t)
        p, _ = face_point(x, y, 0.0009)
        if t in (0.0, 1.0): c = LIP
        elif t < 0.5: c = mix(TONGUE, MOUTH, (t - 0.25) / 0.25) if t > 0.25 else TONGUE
        else: c = MOUTH if t < 0.75 else mix(MOUTH, TEETH, 0.8)
        return p, c
    b.grid(5, MW, mouth, tag="mouth")
    return b

def mouth_shape(key, sx, t):
    """(x, y) in head space of a mouth-band vertex: sx -1..1 across, t 0 (lower edge) .. 1 (upper edge)."""
    corner = sx * sx
    if key == "rest":
        w, top, bot, lift = 0.02, 0.001, 0.001, 0.004
    elif key == "MouthOpen":
        w, top, bot, lift = 0.021, 0.004, 0.023, 0.002
    elif key == "MouthO":
        w, top, bot, lift = 0.012, 0.008, 0.016, 0.0
    elif key == "MouthE":
        w, top, bot, lift = 0.025, 0.002, 0.009, 0.004
    elif key == "Smile":
        w, top, bot, lift = 0.023, 0.0007, 0.0007, 0.009
    round_ = (1 - corner) ** 0.6
    y_mid = MOUTH_Y + lift * corner
    y = y_mid + lerp(-bot, top, t) * round_
    return sx * w, y

# ---------------------------------------------------------------- eyes
def build_eyes():
    b = Builder()
    PUPIL = rgb(24, 18, 58); IRIS_TOP = rgb(22, 84, 120); IRIS_LOW = rgb(64, 214, 204); RING = rgb(16, 58, 92)
    EW = rgb(250, 250, 255); EW_EDGE = rgb(196, 204, 238); CORNER = rgb(240, 200, 190)
    RHO = [0, .14, .28, .40, .46, .56, .68, .80, .88, .95, 1.0, 1.06, 1.2, 1.45, 1.8, 2.3, 3.0, 3.9, 5.0]
    SEG = 30
    A, Bv = rad(19), rad(23.5)     # the iris: a tall oval
    for s, side in (("L", 1), ("R", -1)):
        centre, axis = EYES[s]
        gaze = Quaternion(Vector((0, 0, 1)).cross(axis).normalized(), math.acos(min(1, axis.z)))
        def eye(i, j):
            rho = RHO[i]; ph = 2 * math.pi * j / SEG
            ax = A * rho * math.cos(ph); ay = min(rad(88), Bv * rho * math.sin(ph))
            if ay < -rad(88): ay = -rad(88)
            d = Vector((math.sin(ax) * math.cos(ay), math.sin(ay), math.cos(ax) * math.cos(ay)))
            vert = math.sin(ph) * min(1, rho)            # -1 low .. 1 top of the iris
            if rho <= 0.40: c = PUPIL
            elif rho < 0.9: c = mix(IRIS_LOW, IRIS_TOP, smooth(-0.6, 0.9, vert))
            elif rho <= 1.0: c = RING
            else:   # the white, shaded only under the upper lid (a grey rim all round reads as a sticker)
                c = mix(EW, EW_EDGE, 0.7 * smooth(rad(4), rad(22), ay))
                # towards the inner corner it warms into her skin, so the face's edge there is no line
                c = mix(c, CORNER, 0.6 * smooth(rad(34), rad(50), -ax * side))
            return centre + gaze @ (d * EYE_R), c
        base = len(b.v)
        b.grid(len(RHO), SEG, eye, wrap=True, flip=True, tag="eye." + s)
        # catch lights: two white spots just off the surface, upper outer and lower inner
        for (ax, ay, rr) in ((-rad(7) , rad(9), 0.0065), (rad(6), -rad(8), 0.0032)):
            ax *= 1
            d0 = gaze @ Vector((math.sin(ax) * math.cos(ay), math.sin(ay), math.cos(ax) * math.cos(ay)))
            t1 = Vector((1, 0, 0)).cross(d0).normalized(); t2 = d0.cross(t1).normalized()
            c0 = b.vert(centre + d0 * (EYE_R + 0.0007), WHITE, "eye." + s)
            ring = []
            for k in range(10):
                a = 2 * math.pi * k / 10
                q = d0 * EYE_R + (t1 * math.cos(a) + t2 * math.sin(a)) * rr
                q = q.normalized() * (EYE_R + 0.0007)
                ring.append(b.vert(centre + q, WHITE, "eye." + s))
            for k in range(10): b.face((c0, ring[(k + 1) % 10], ring[k]), 0)
    return b

# ---------------------------------------------------------------- hair
def skull(d, scale):
    return HEAD_C + Vector((d.x * HEAD_R.x * 1.02, d.y * HEAD_R.y, d.z * HEAD_R.z * 1.04)) * scale

def build_hair():
    b = Builder()
    rows, segs = 18, 48
    def edge_polar(u):
        c = math.cos(u * 2 * math.pi)           # 1 in front, -1 behind
        s = smooth(0.25, 0.8, c)
        return rad(128 - 64 * s)
    def puff(v): return 1.085 + 0.075 * math.sin(math.pi * min(1, v * 1.05)) - 0.035 * smooth(0.82, 1.0, v)
    def shine(v):
        return math.exp(-((v - 0.33) / 0.06) ** 2)
    def outer(i, j):
        u = j / segs; v = i / (rows - 1)
        pol = v * edge_polar(u); az = u * 2 * math.pi
        d = head_dir(max(pol, 1e-3), az)
        # locks at the ends: the edge is scalloped a little
        sc = puff(v) + 0.012 * v ** 3 * math.sin(az * 9)
        return skull(d, sc), mix(HAIR, HAIR_SHINE, 0.55 * shine(v))
    def inner(i, j):
        u = j / segs; v = i / (rows - 1)
        pol = v * edge_polar(u); az = u * 2 * math.pi
        return skull(head_dir(max(pol, 1e-3), az), 1.02), mix(HAIR, rgb(30, 24, 70), 0.5)
    o = b.grid(rows, segs, outer, wrap=True, flip=True, tag="hair")
    n = b.grid(rows, segs, inner, wrap=True, tag="hair")
    for j in range(segs):   # the rim joins outer and inner edges
        a = o + (rows - 1) * segs + j; bb = o + (rows - 1) * segs + (j + 1) % segs
        c = n + (rows - 1) * segs + j; d = n + (rows - 1) * segs + (j + 1) % segs
        b.face((a, c, d, bb))
    # Fringe: locks swept from a parting on her left across the forehead.
    locks = [(20, 12, -48, 78, 0.05), (26, 14, -26, 76, 0.05), (32, 16, -6, 73, 0.046), (38, 18, 12, 71, 0.042),
             (44, 22, 28, 70, 0.038), (52, 22, 52, 76, 0.036), (60, 26, 70, 88, 0.032)]
    for (a0, p0, a1, p1, w) in locks:
        tube(b, lock_path(a0, p0, a1, p1, w), 8, "hair", HAIR, HAIR_SHINE, flat=0.32)
    # Side strands in front of the ears, down to the jaw: they sway with her head.
    for s, side in (("L", 1), ("R", -1)):
        pts = []
        for k in range(14):
            t = k / 13
            d = head_dir(rad(lerp(62, 118, t)), rad(side * lerp(58, 66, t)))
            p = skull(d, 1.10 + 0.02 * math.sin(math.pi * t))
            p.z += 0.01 * t
            pts.append((p, 0.016 * (1 - 0.75 * t ** 1.6) + 0.002))
        tube(b, pts, 10, "strand." + s, HAIR, HAIR_SHINE, flat=0.45)
    # A curl standing up from the crown.
    curl = bezier(V(0, 0.205, -0.03), V(0.01, 0.30, -0.01), V(0.075, 0.32, 0.04), V(0.072, 0.262, 0.08), 14)
    tube(b, [(HEAD_C + p, 0.015 * (1 - k / 15) + 0.002) for k, p in enumerate(curl)], 8, "hair", HAIR, HAIR_SHINE)
    return b

def lock_path(a0, p0, a1, p1, w):
    pts = []
    for k in range(16):
        t = k / 15
        az = lerp(a0, a1, smooth(0, 1, t)); pol = lerp(p0, p1, t ** 1.25)
        lift = 1.105 + 0.035 * math.sin(math.pi * t) - 0.018 * t
        pts.append((skull(head_dir(rad(pol), rad(az)), lift), 1.4 * w * (0.35 + 0.65 * math.sin(math.pi * min(1, 0.15 + t * 0.95))) * (1 - 0.9 * t * t) * 0.5))
    return pts

def bezier(p0, p1, p2, p3, n):
    out = []
    for k in range(n + 1):
        t = k / n; u = 1 - t
        out.append(p0 * u ** 3 + p1 * 3 * u * u * t + p2 * 3 * u * t * t + p3 * t ** 3)
    return out

def tube(b, pts, sides, tag, c0, c1=None, flat=1.0, cap=True, mat=0):
    """A tube along (point, radius) pairs; `flat` squashes it across the surface it lies on (hair)."""
    n = len(pts); base = len(b.v)
    prev_side = None
    for k, (p, r) in enumerate(pts):
        t = (pts[min(n - 1, k + 1)][0] - pts[max(0, k - 1)][0]).normalized()
        out = (p - HEAD_C).normalized() if flat < 1 else None
        if out is None:
            ref = Vector((0, 0, 1)) if abs(t.z) < 0.9 else Vector((1, 0, 0))
            side = t.cross(ref).normalized()
            if prev_side is not None and side.dot(prev_side) < 0: side = -side
            prev_side = side
            nrm = side.cross(t).normalized()
        else:
            side = t.cross(out).normalized(); nrm = side.cross(t).normalized()
            if nrm.dot(out) < 0: nrm = -nrm; side = -side
        for j in range(sides):
            a = 2 * math.pi * j / sides
            q = p + side * math.cos(a) * r + nrm * math.sin(a) * r * flat
            sh = max(0.0, math.sin(a)) * math.exp(-((k / max(1, n - 1) - 0.35) / 0.2) ** 2)
            b.vert(q, c0 if c1 is None else mix(c0, c1, 0.5 * sh), tag)
    for k in range(n - 1):
        for j in range(sides):
            a = base + k * sides + j; bb = base + k * sides + (j + 1) % sides
            b.face((a, a + sides, bb + sides, bb), mat)
    if cap:
        for end, k in ((0, 0), (1, n - 1)):
            ring = [base + k * sides + j for j in range(sides)]
            b.face(ring if end else list(reversed(ring)), mat)

def build_clip(hair_b):
    """A barrette: a slim rounded bar lying on the hair along its curve, with a gem in the middle."""
    b = Builder()
    hair_bvh = BVHTree.FromPolygons(hair_b.v, hair_b.f)
    def on_hair(q, lift):
        out = (q - HEAD_C).normalized()
        hit, _, _, _ = hair_bvh.ray_cast(HEAD_C + out * 0.4, -out)
        return (hit if hit is not None else q) + out * lift
    CLIP_C = rgb(0, 206, 201); CLIP_SHINE = rgb(170, 255, 250)
    d = head_dir(rad(47), rad(50))     # above her left temple, where the hair faces forward
    at = skull(d, 1.16); nrm = (at - HEAD_C).normalized()
    at = on_hair(at, 0.0035)
    t1 = Vector((0, 1, 0)).cross(nrm).normalized(); t2 = nrm.cross(t1).normalized()
    a = rad(58); axis = t1 * math.sin(a) + t2 * math.cos(a)
    pts = []
    N = 14
    for k in range(N + 1):
        u = k / N
        q = at + axis * lerp(-0.034, 0.034, u)
        q = on_hair(q, 0.0035)                                 # on the hair, following its curve
        pts.append((q, 0.0085 * max(0.02, math.sin(math.pi * u)) ** 0.45))   # rounded ends, closing almost to a point
    tube(b, pts, 12, "clip", CLIP_C, CLIP_SHINE, flat=0.5)
    # the gem: a small dome on top of the bar
    def gem(i, j):
        pol = 0.5 * math.pi * i / 5; az = 2 * math.pi * j / 12
        q = at + nrm * 0.0025 + (t1 * math.cos(az) + t2 * math.sin(az)) * 0.0058 * math.sin(pol) + nrm * 0.0042 * math.cos(pol)
        return q, mix(CLIP_SHINE, WHITE, 0.6 * math.cos(pol))
    b.grid(6, 12, gem, wrap=True, tag="clip", flip=True)
    return b, at

# ---------------------------------------------------------------- body (skin modifier)
def build_body(W):
    """A continuous body from a skin-modifier skeleton, smoothed by subdivision. Returns the object."""
    verts, edges, radii = [], [], []
    def add(p, r, parent=None):
        verts.append(tuple(B(p))); radii.append(r)
        i = len(verts) - 1
        if parent is not None: edges.append((parent, i))
        return i
    P = lambda n: W[n][0]
    # torso (radii: across, front-to-back)
    pelvis = add(V(0, -0.12, 0.0), (0.104, 0.082))
    hip = add(V(0, -0.04, 0.0), (0.108, 0.082), pelvis)
    waist = add(V(0, 0.07, 0.0), (0.084, 0.066), hip)
    chest = add(V(0, 0.20, 0.004), (0.098, 0.074), waist)
    upper = add(V(0, 0.295, -0.004), (0.098, 0.066), chest)
    neck0 = add(V(0, 0.37, -0.012), (0.036, 0.036), upper)
    neck1 = add(P("Head") + V(0, 0.03, -0.006), (0.034, 0.034), neck0)
    neck2 = add(P("Head") + V(0, 0.08, -0.01), (0.03, 0.03), neck1)
    for s, side in (("L", 1), ("R", -1)):
        sh = P("UpperArm." + s)
        ro = W["UpperArm." + s][1]; rf = W["Forearm." + s][1]; rh = W["Hand." + s][1]
        a0 = add(sh + V(-0.01 * side, 0.004, 0), (0.044, 0.044), upper)
        a1 = add(sh + ro @ V(0, -0.08, 0), (0.041, 0.041), a0)
        el = add(P("Forearm." + s), (0.035, 0.035), a1)
        f1 = add(P("Forearm." + s) + rf @ V(0, -0.06, 0), (0.034, 0.032), el)
        wr = add(P("Hand." + s), (0.024, 0.02), f1)
        dn = rh @ V(0, -1, 0); fwd = rh @ V(0, 0, 1); inw = rh @ V(-side, 0, 0)
        palm0 = add(P("Hand." + s) + dn * 0.018, (0.014, 0.026), wr)
        palm = add(P("Hand." + s) + dn * 0.05, (0.012, 0.028), palm0)
        for k, (zo, ln) in enumerate(((0.017, 0.038), (0.006, 0.043), (-0.005, 0.041), (-0.015, 0.033))):
            f0 = palm
            base = P("Hand." + s) + dn * 0.062 + fwd * zo
            q1 = add(base, (0.0062, 0.0062), f0)
            q2 = add(base + dn * ln * 0.55 + inw * 0.005, (0.0056, 0.0056), q1)
            add(base + dn * ln + inw * 0.012, (0.0048, 0.0048), q2)
        t0 = add(P("Hand." + s) + dn * 0.022 + fwd * 0.02 + inw * 0.004, (0.009, 0.009), palm0)
        t1 = add(P("Hand." + s) + dn * 0.042 + fwd * 0.034 + inw * 0.008, (0.0068, 0.0068), t0)
        add(P("Hand." + s) + dn * 0.06 + fwd * 0.04 + inw * 0.012, (0.0058, 0.0058), t1)
        # legs
        th = P("Thigh." + s); kn = P("Shin." + s); an = P("Foot." + s)
        l0 = add(th + V(0.004 * side, 0.02, 0), (0.068, 0.068), pelvis)
        l1 = add(lerp(th, kn, 0.5), (0.058, 0.058), l0)
        l2 = add(kn, (0.043, 0.045), l1)
        l3 = add(lerp(kn, an, 0.4), (0.046, 0.048), l2)
        l4 = add(an + V(0, 0.02, 0), (0.026, 0.028), l3)
        l5 = add(an + V(0, -0.02, 0.01), (0.026, 0.03), l4)
        add(an + V(0, -0.036, 0.075), (0.026, 0.022), l5)
    me = bpy.data.meshes.new("BodySkel")
    me.from_pydata(verts, edges, [])
    ob = link(bpy.data.objects.new("Body", me))
    sk = ob.modifiers.new("Skin", 'SKIN')
    sk.use_smooth_shade = True
    sk.branch_smoothing = 0.3
    for v, r in zip(me.skin_vertices[0].data, radii):
        v.radius = r
    me.skin_vertices[0].data[0].use_root = True
    sub = ob.modifiers.new("Sub", 'SUBSURF'); sub.levels = 2; sub.render_levels = 2
    bpy.context.view_layer.objects.active = ob
    ob.select_set(True)
    bpy.ops.object.modifier_apply(modifier="Skin")
    bpy.ops.object.modifier_apply(modifier="Sub")
    dec = ob.modifiers.new("Dec", 'DECIMATE'); dec.ratio = 0.5
    bpy.ops.object.modifier_apply(modifier="Dec")
    # Decimation can fold a sliver or two; drop them and face everything outward.
    bm = bmesh.new(); bm.from_mesh(ob.data)
    bmesh.ops.dissolve_degenerate(bm, dist=2e-4, edges=bm.edges)
    bmesh.ops.recalc_face_normals(bm, faces=bm.faces)
    bm.normal_update()
    folded = [f for f in bm.faces if f.normal.dot(sum((v.normal for v in f.verts), Vector())) <= 0]
    bmesh.ops.delete(bm, geom=folded, context='FACES_ONLY')
    bm.to_mesh(ob.data); bm.free()
    ob.data.name = "Body"
    ob.select_set(False)
    return ob

# ---------------------------------------------------------------- limb coordinates
def segments(W):
    P = lambda n: W[n][0]
    segs = {
        "Hips": (V(0, -0.16, 0), V(0, 0.02, 0)),
        "Spine": (V(0, 0.02, 0), P("Chest")),
        "Chest": (P("Chest"), V(0, 0.33, -0.006)),
        "Neck": (V(0, 0.345, -0.01), P("Head") + V(0, 0.02, 0)),
        "Head": (P("Head") + V(0, 0.03, 0), P("Head") + V(0, 0.3, 0)),
    }
    for s, side in (("L", 1), ("R", -1)):
        rh = W["Hand." + s][1]
        segs["Shoulder." + s] = (V(0.04 * side, 0.31, -0.008), P("UpperArm." + s))
        segs["UpperArm." + s] = (P("UpperArm." + s), P("Forearm." + s))
        segs["Forearm." + s] = (P("Forearm." + s), P("Hand." + s))
        segs["Hand." + s] = (P("Hand." + s), P("Hand." + s) + rh @ V(0, -0.1, 0))
        segs["Thigh." + s] = (P("Thigh." + s), P("Shin." + s))
        segs["Shin." + s] = (P("Shin." + s), P("Foot." + s))
        segs["Foot." + s] = (P("Foot." + s), P("Foot." + s) + V(0, -0.04, 0.08))
    return segs

ARM_R = {"UpperArm": (0.046, 0.036), "Forearm": (0.036, 0.025), "Hand": (0.03, 0.03)}
def nearest_segment(segs, p):
    best = None
    # Beside the hips and waist, the hanging arms and hands are nearer than the spine; the trunk still
    # owns what is not on the arm itself. The arm owns what lies on its own surface, its inner side
    # too, so a sleeve's underside follows the arm rather than the ribs it hangs beside.
    near_trunk = abs(p.x) < 0.135 and -0.2 < p.y < 0.2
    for name, (a, b) in segs.items():
        ab = b - a; t = max(0.0, min(1.0, (p - a).dot(ab) / ab.length_squared))
        d = (a + ab * t - p).length
        if near_trunk and limb_of(name) == "arm":
            r0, r1 = ARM_R[name.split(".")[0]]
            if d > lerp(r0, r1, t) + 0.004: continue
            d *= 1e-3   # on the arm's own surface: the arm wins, upper arm or forearm by nearness
        if best is None or d < best[0]: best = (d, name, (p - a).dot(ab) / ab.length_squared)
    return best[1], best[2]

def app_points(ob):
    T = C3.transposed()
    return [T @ v.co for v in ob.data.vertices], [(T @ v.normal).normalized() for v in ob.data.vertices]

# ---------------------------------------------------------------- armatures and weights
def make_weight_armature(W, segs):
    arm = bpy.data.armatures.new("WeightRig")
    ob = link(bpy.data.objects.new("WeightRig", arm))
    bpy.context.view_layer.objects.active = ob
    bpy.ops.object.mode_set(mode='EDIT')
    for name, (a, b) in segs.items():
        eb = arm.edit_bones.new(name); eb.head = B(a); eb.tail = B(b)
    bpy.ops.object.mode_set(mode='OBJECT')
    return ob

def heat_weights(body, rig):
    bpy.ops.object.select_all(action='DESELECT')
    body.select_set(True); rig.select_set(True)
    bpy.context.view_layer.objects.active = rig
    bpy.ops.object.parent_set(type='ARMATURE_AUTO')
    body.parent = None
    for m in list(body.modifiers): body.modifiers.remove(m)
    bpy.ops.object.select_all(action='DESELECT')

def weights_of(ob):
    names = {g.index: g.name for g in ob.vertex_groups}
    out = []
    for v in ob.data.vertices:
        out.append({names[g.group]: g.weight for g in v.groups if g.weight > 1e-4 and not names[g.group].startswith("tag:")})
    return out

def set_weights(ob, weights):
    groups = {}
    for i, w in enumerate(weights):
        tot = sum(w.values()) or 1.0
        for name, x in w.items():
            if name not in groups: groups[name] = ob.vertex_groups.get(name) or ob.vertex_groups.new(name=name)
            groups[name].add([i], x / tot, 'REPLACE')

class Donor:
    """The body's weights at its rest surface, to copy onto whatever is worn over it."""
    def __init__(self, body, label):
        self.P, self.N = app_points(body)
        self.W = weights_of(body)
        self.L = [label(p)[0] for p in self.P]
        self.kd = KDTree(len(self.P))
        for i, p in enumerate(self.P): self.kd.insert(p, i)
        self.kd.balance()
    def at(self, p, k=6, allow=None):
        acc = {}
        found = []
        for reach in (k * 6, 300, 2500):   # fingers crowd the hips: look further for the right limb
            found = [(q, i, d) for (q, i, d) in self.kd.find_n(p, reach) if allow is None or allow(self.L[i])][:k]
            if found: break
        if not found: found = self.kd.find_n(p, k)
        for (q, i, d) in found:
            w = 1.0 / (d + 0.004) ** 2
            for n, x in self.W[i].items(): acc[n] = acc.get(n, 0) + x * w
        tot = sum(acc.values())
        top = sorted(acc.items(), key=lambda kv: -kv[1])[:4]
        s = sum(x for _, x in top)
        return {n: x / s for n, x in top}

def waist_rule(p, w):
    """Around the waist every layer (body, skirt, top) takes the same weights, a blend from the hips
    to the spine by height, so the layers move as one when she leans and never cut into each other."""
    m = smooth(0.15, 0.06, p.y)
    if m <= 0: return w
    a = smooth(-0.02, 0.12, p.y)   # none below the top of the legs, which follow the hips
    rule = {"Hips": 1 - a + 1e-6, "Spine": a + 1e-6}
    out = {n: x * (1 - m) for n, x in w.items()}
    for n, x in rule.items(): out[n] = out.get(n, 0) + x * m
    return out

def limb_of(l):
    return "arm" if (l.startswith("UpperArm") or l.startswith("Forearm") or l.startswith("Hand")) else \
        "leg" if (l.startswith("Thigh") or l.startswith("Shin") or l.startswith("Foot")) else "trunk"

def copy_weights(ob, donor, label, only=None):
    """Each vertex takes the weights of the body beneath it, from the same limb only: a hem by the
    hands must not follow the hands."""
    P, _ = app_points(ob)
    limbs = {g.index: g.name[len("tag:limb."):] for g in ob.vertex_groups if g.name.startswith("tag:limb.")}
    out = []
    for v, p in zip(ob.data.vertices, P):
        tagged = [limbs[g.group] for g in v.groups if g.group in limbs]
        mine = only or (tagged[0] if tagged else limb_of(label(p)[0]))
        if mine == "leg": mine = "trunk"   # tops end above the legs: a hem by the thighs follows the hips
        w = donor.at(p, allow=lambda l, mine=mine: limb_of(l) == mine or (mine == "arm" and l.startswith("Shoulder")))
        out.append(waist_rule(p, w) if mine == "trunk" else w)
    set_weights(ob, out)

def smooth_weights(ob, where, rounds=8):
    """Evens the weights out along the cloth's edges where `where(p)` says: round the armpit the
    sleeve and the trunk take theirs from different parts of the body, and neighbours that differ
    crumple into little spikes when she raises her arms."""
    P_, _ = app_points(ob)
    ww = weights_of(ob)
    nb = [[] for _ in P_]
    for e in ob.data.edges:
        a, b = e.vertices; nb[a].append(b); nb[b].append(a)
    zone = [i for i, p in enumerate(P_) if where(p) and nb[i]]
    for _ in range(rounds):
        new = {}
        for i in zone:
            acc = {n: 0.5 * x for n, x in ww[i].items()}
            share = 0.5 / len(nb[i])
            for j in nb[i]:
                for n, x in ww[j].items(): acc[n] = acc.get(n, 0) + share * x
            top = sorted(acc.items(), key=lambda kv: -kv[1])[:4]
            s = sum(x for _, x in top)
            new[i] = {n: x / s for n, x in top}
        for i, w in new.items(): ww[i] = w
    for g in ob.vertex_groups:
        if not g.name.startswith("tag:"): g.remove(zone)
    set_weights(ob, ww)
def armpit_zone(p): return 0.12 < p.y < 0.34 and 0.05 < abs(p.x) < 0.22

def rule_weights(ob, fn):
    P, _ = app_points(ob)
    tags = {}
    for g in ob.vertex_groups:
        if g.name.startswith("tag:"): tags[g.index] = g.name[4:]
    vt = []
    for v in ob.data.vertices:
        t = [tags[g.group] for g in v.groups if g.group in tags]
        vt.append(t[0] if t else "")
    set_weights(ob, [fn(p, t) for p, t in zip(P, vt)])
    return vt

def drop_tags(ob):
    for g in list(ob.vertex_groups):
        if g.name.startswith("tag:"): ob.vertex_groups.remove(g)

# ---------------------------------------------------------------- garments
def solidify(ob, thickness):
    m = ob.modifiers.new("Solid", 'SOLIDIFY'); m.thickness = thickness; m.offset = -1; m.use_rim = True
    # Not "even" thickness: at a sharp fold of the cloth it pushes a corner out by many times the
    # thickness, a spike that shows as a sliver across her front.
    m.use_even_offset = False
    bpy.context.view_layer.objects.active = ob
    bpy.ops.object.modifier_apply(modifier="Solid")

def garment(name, body, label, region, offset, mats, fmat, color=lambda p, l, t: WHITE, thick=0.003, snap=None, cut=None):
    """Cloth cut from the body's own surface: the faces `region` keeps, pushed out by `offset`.
    `snap` moves the cut's edge vertices onto a clean line (a cuff square to the arm, a level hem);
    `cut(ob)` slices it along straight lines (an opening, a stripe) before it is given thickness."""
    P, N = body["P"], body["N"]
    keep = []
    for f in body["faces"]:
        c = sum((P[i] for i in f), Vector()) / len(f)
        lab, t = label(c)
        if region(c, lab, t): keep.append((f, c, lab, t))
    edges = {}
    for f, _, _, _ in keep:
        for k in range(len(f)):
            e = tuple(sorted((f[k], f[(k + 1) % len(f)])))
            edges[e] = edges.get(e, 0) + 1
    edge_verts = {i for e, n in edges.items() if n == 1 for i in e}
    b = Builder(); remap = {}
    for f, c, lab, t in keep:
        for i in f:
            if i not in remap:
                l2, t2 = label(P[i])
                p = P[i]
                if l2.startswith("Hand"):
                    # A sleeve's corner at the wrist: measured along the forearm, so its cuff snaps it back
                    # and it sits at the sleeve's offset, not the trunk's (a spike off the cuff).
                    l2 = "Forearm." + l2[-1]; a, b_ = segs[l2]
                    t2 = (p - a).dot(b_ - a) / (b_ - a).length_squared
                if snap is not None:
                    q = snap(p, l2, t2, i in edge_verts)
                    if q is not None: p = q
                # The limb the body beneath belongs to rides along, for the weights.
                remap[i] = b.vert(p + N[i] * offset(P[i], l2, t2), color(P[i], l2, t2), "limb." + limb_of(l2))
        b.face([remap[i] for i in f], fmat(c, lab, t))
    ob = b.build(name, mats)
    if cut is not None: cut(ob)
    solidify(ob, thick)
    far = [p for p in app_points(ob)[0] if (body_bvh.find_nearest(p)[0] - p).length > 0.045]
    if far: print(f"VEXA {name}: {len(far)} points stand off the body, e.g. {tuple(round(x, 3) for x in far[0])}")
    return ob

def slice_mesh(ob, planes, drop=None, paint=None):
    """Slices `ob` along planes, each (point, normal, which) in app space, where which(centre, limb)
    picks the faces that plane may cut, so a line drawn on the cloth is a true edge of the mesh and
    never follows the body's triangles. Then drops the faces drop(centre, limb) names and gives
    each face the material paint(centre, limb, material) says."""
    T = C3.transposed()
    limbs = {g.index: g.name[len("tag:limb."):] for g in ob.vertex_groups if g.name.startswith("tag:limb.")}
    bm = bmesh.new(); bm.from_mesh(ob.data)
    dl = bm.verts.layers.deform.verify()
    def limb(f):
        votes = {}
        for v in f.verts:
            for g in v[dl].keys():
                if g in limbs: votes[limbs[g]] = votes.get(limbs[g], 0) + 1
        return max(votes, key=votes.get) if votes else "trunk"
    def centre(f): return T @ f.calc_center_median()
    for (pt, nrm, which) in planes:
        faces = [f for f in bm.faces if which(centre(f), limb(f))]
        if not faces: continue
        edges = list({e for f in faces for e in f.edges}); verts = list({v for f in faces for v in f.verts})
        bmesh.ops.bisect_plane(bm, geom=faces + edges + verts, dist=1e-6, plane_co=C3 @ Vector(pt), plane_no=C3 @ Vector(nrm).normalized())
    if drop is not None:
        dead = [f for f in bm.faces if drop(centre(f), limb(f))]
        bmesh.ops.delete(bm, geom=dead, context='FACES')
    if paint is not None:
        for f in bm.faces: f.material_index = paint(centre(f), limb(f), f.material_index)
    bm.to_mesh(ob.data); bm.free()
    ob.data.update()

def lathe(b, rings, segs, mat=0, color=WHITE, tag="", cap_top=False):
    """rings: list of (y, rx, rz, fn(angle)->extra radius) from top to bottom."""
    base = len(b.v)
    for (y, rx, rz, extra) in rings:
        for j in range(segs):
            a = 2 * math.pi * j / segs
            e = extra(a)
            b.vert(Vector(((rx + e) * math.sin(a), y, (rz + e) * math.cos(a))), color, tag)
    for i in range(len(rings) - 1):
        for j in range(segs):
            a0 = base + i * segs + j; a1 = base + i * segs + (j + 1) % segs
            b.face((a0, a1, a1 + segs, a0 + segs), mat)
    return base

# ---------------------------------------------------------------- build
W = world_rest()
face_b = build_face()
face = face_b.build("Face", [M_SKIN])
eyes = build_eyes().build("Eyes", [M_EYES])
hair_b = build_hair()
hair = hair_b.build("Hair", [M_HAIR])
clip_b, clip_at = build_clip(hair_b)
clip = clip_b.build("HairClip", [M_GLOW])
head_pos, head_rot = W["Head"]
J("HairClip", "Head", clip_at)
for s, side in (("L", 1), ("R", -1)):
    J("Strand." + s, "Head", skull(head_dir(rad(70), rad(side * 60)), 1.1), posed=False)
W = world_rest()

# Face, eyes, hair and clip are modelled in head space: move them onto the head.
to_world = Matrix.Translation(B(head_pos)) @ C4 @ head_rot.to_matrix().to_4x4() @ C4.inverted()
for ob in (face, eyes, hair, clip): ob.data.transform(to_world)

segs = segments(W)
body = build_body(W)
wrig = make_weight_armature(W, segs)
heat_weights(body, wrig)
bP, bN = app_points(body)
body_d = {"P": bP, "N": bN, "faces": [list(p.vertices) for p in body.data.polygons]}
label = lambda p: nearest_segment(segs, p)
def armpit_rule(p, lt, w):
    """Round the armpit the trunk and the upper arm share a band: the ribs' side takes a little of
    the arm as it nears the armpit, and the sleeve's underside a little of the chest. Without it
    the seam between them is one row of edges, which a raised arm stretches into a web."""
    l, t = lt
    side = 1 if p.x > 0 else -1; s = "L" if side > 0 else "R"
    out = dict(w)
    if limb_of(l) == "trunk" and not l.startswith("Neck") and not l.startswith("Head"):
        across = abs(p.x) / max(1e-6, math.hypot(p.x, p.z))   # 1 on her side, 0 on her front or back
        share = ARMPIT_TRUNK * smooth(0.10, 0.25, p.y) * smooth(0.055, 0.09, abs(p.x)) * smooth(0.55, 0.85, across) * (1 - smooth(0.27, 0.31, p.y))
        key = "UpperArm." + s
    elif l.startswith("UpperArm"):
        a, b = segs[l]
        axis = (b - a).normalized()
        radial = (p - a) - axis * (p - a).dot(axis)
        inner = max(0.0, -radial.normalized().x * side) if radial.length > 1e-6 else 0.0
        share = ARMPIT_ARM * (1 - smooth(0.0, 0.5, t)) * smooth(0.2, 0.8, inner)
        key = "Chest"
    else:
        return w
    if share <= 1e-4: return w
    have = out.get(key, 0.0)
    if have >= share: return w
    rest = 1 - have
    out = {n: (x * (1 - share) / rest if n != key else 0.0) for n, x in out.items()} if rest > 1e-6 else {}
    out[key] = share
    return {n: x for n, x in out.items() if x > 1e-4}
ARMPIT_TRUNK, ARMPIT_ARM = 0.5, 0.45

# Heat weighting lets a hanging hand warm the hip beside it; keep every vertex to its own limb.
bw = weights_of(body)
for k, (p, w) in enumerate(zip(bP, bw)):
    mine = limb_of(label(p)[0])
    # The trunk keeps its blend into the upper arms (the shoulders must stretch), never the forearms or hands.
    waist = p.y < 0.2   # below the chest the arms have no say at all
    kept = {n: x for n, x in w.items() if limb_of(n) == mine
            or (mine == "trunk" and not waist and not (n.startswith("Forearm") or n.startswith("Hand") or limb_of(n) == "leg"))
            or (mine == "arm" and n.startswith("Shoulder"))}
    if mine == "trunk":   # and up to the armpit only a little
        fade = smooth(0.2, 0.29, p.y)
        kept = {n: (x * fade if limb_of(n) == "arm" else x) for n, x in kept.items()}
        kept = {n: x for n, x in kept.items() if x > 1e-4}
    if not kept: kept = {label(p)[0]: 1.0}
    kept = armpit_rule(p, label(p), kept)
    bw[k] = waist_rule(p, kept) if mine == "trunk" else kept
for g in list(body.vertex_groups): body.vertex_groups.remove(g)
set_weights(body, bw)
donor = Donor(body, label)
body_bvh = BVHTree.FromPolygons(bP, body_d["faces"])

def is_torso(l): return l in ("Hips", "Spine", "Chest") or l.startswith("Shoulder")
def is_arm(l): return l.startswith("UpperArm") or l.startswith("Forearm")
def fore_t(l, t): return t if l.startswith("Forearm") else (-1 if l.startswith("UpperArm") else 2)

# Hoodie: loose, long sleeves with cuffs, a hem band, a hood rolled behind the neck, drawstrings, a pocket.
def hoodie_region(c, l, t):
    # The hem runs below the top of the thighs at her sides: their faces above it are cloth too.
    if is_torso(l) or limb_of(l) == "leg" or (l == "Neck" and c.y < 0.355): return c.y > -0.07 and c.y < 0.356
    if is_arm(l): return fore_t(l, t) < 0.9
    return False
def hoodie_off(p, l, t):
    if is_arm(l): return 0.010 + 0.003 * max(0, fore_t(l, t))
    return 0.014 + 0.012 * smooth(0.12, -0.07, p.y) + 0.004 * smooth(0.3, 0.36, p.y)
def hoodie_mat(c, l, t): return 0
def hoodie_col(p, l, t):
    pocket = (not is_arm(l)) and p.z > 0.04 and abs(p.x) < 0.07 - 0.25 * (p.y + 0.06) * 0.3 and -0.075 < p.y < 0.02
    return rgb(212, 210, 222) if pocket else WHITE
def snapper(cuff, hem, neck):
    def snap(p, l, t, edge):
        # Everything past the cut comes back to it, and the cut's own edge lies on it: a clean line.
        if is_arm(l):
            a, b = segs[l]
            ft = fore_t(l, t)
            if l.startswith("Forearm") and (ft > cuff or (edge and abs(ft - cuff) < 0.12)): return p + (b - a) * (cuff - t)
            return None
        if p.y < hem or (edge and abs(p.y - hem) < 0.04): return Vector((p.x, hem, p.z))
        if edge and abs(p.y - neck) < 0.03 and not (p.z > 0.02 and abs(p.x) < 0.06 and p.y < 0.34): return Vector((p.x, neck, p.z))
        return None
    return snap
hoodie = garment("Outfit.Hoodie", body_d, label, hoodie_region, hoodie_off, [M_HOODIE, M_TRIM], hoodie_mat, hoodie_col, snap=snapper(0.9, -0.07, 0.356))
hb = Builder()
hood = []
for k in range(25):
    a = rad(-118 + 236 * k / 24)
    hood.append((W["Chest"][0] + V(math.sin(a) * 0.092, 0.118 + 0.014 * math.cos(a), -math.cos(a) * 0.078 - 0.012), 0.034 * (0.55 + 0.45 * math.cos(a * 0.8))))
tube(hb, hood, 14, "", WHITE)
for side in (1, -1):
    top = W["Chest"][0] + V(0.026 * side, 0.128, 0.078)
    pts = bezier(top, top + V(0, -0.03, 0.02), top + V(0.004 * side, -0.07, 0.024), top + V(0.006 * side, -0.1, 0.022), 9)
    tube(hb, [(p, 0.004) for p in pts], 6, "", WHITE, mat=1)
    tube(hb, [(pts[-1] + V(0, -0.004 * k, 0), 0.0065 * math.sin(math.pi * (0.2 + 0.6 * k / 4))) for k in range(5)], 8, "", WHITE, mat=1)
hood_ob = hb.build("HoodieExtras", [M_HOODIE, M_TRIM])

# Blazer: fitted, long, open in a straight V over a shirt, lapels along the V, two buttons.
V_LOW, V_TOP, V_HALF = 0.112, 0.352, 0.046    # the V's point (just over the top button), its top, its half width there
def v_half(y): return V_HALF * (y - V_LOW) / (V_TOP - V_LOW)
def v_inside(c): return c.z > 0.0 and c.y > V_LOW and abs(c.x) < v_half(c.y)
def blazer_region(c, l, t):
    if is_torso(l) or limb_of(l) == "leg" or (l == "Neck" and c.y < 0.352): return c.y > -0.085 and c.y < 0.352
    if is_arm(l): return fore_t(l, t) < 0.92
    return False
def blazer_off(p, l, t):
    return 0.009 if is_arm(l) else 0.011 + 0.012 * smooth(0.1, -0.1, p.y)
def blazer_mat(c, l, t): return 0
def v_planes():
    # Each side of the V is a plane through its line, square to her front; it cuts the front only.
    out = []
    for side in (1, -1):
        a = V(0, V_LOW, 0); b = V(side * V_HALF, V_TOP, 0)
        n = (b - a).cross(V(0, 0, 1)).normalized()
        out.append((a, n, lambda c, limb, side=side: limb == "trunk" and c.z > 0.0 and c.y > V_LOW - 0.02 and c.x * side > -0.004))
    return out
def cut_v(ob):
    slice_mesh(ob, v_planes(), drop=lambda c, limb: limb == "trunk" and v_inside(c))
blazer = garment("Outfit.Blazer", body_d, label, blazer_region, blazer_off, [M_BLAZER, M_TRIM], blazer_mat, snap=snapper(0.92, -0.085, 0.352), cut=cut_v)

# The shirt shows only inside the V and as a collar round her neck: off-white, shaded where the
# lapels and the collar overhang it, so it reads as cloth and not as a flat white shape.
SHIRT = rgb(236, 235, 244); SHIRT_SHADE = rgb(166, 168, 196)
def shirt_region(c, l, t):
    if not (is_torso(l) or l == "Neck") or not (0.036 < c.y < 0.374): return False
    if c.y > 0.334: return True
    return c.z > -0.01 and c.y > V_LOW - 0.03 and abs(c.x) < max(0.0, v_half(c.y)) + 0.024
def shirt_off(p, l, t): return 0.0045 + 0.004 * smooth(0.33, 0.37, p.y)
def shirt_col(p, l, t):
    edge = max(0.0, v_half(p.y)) - abs(p.x)           # how far inside the V
    shade = 1 - smooth(0.0, 0.022, edge)
    shade = max(shade, 0.35 * math.exp(-(p.x / 0.0035) ** 2) * smooth(V_LOW, V_LOW + 0.04, p.y))   # the placket's fold
    shade = max(shade, 0.55 * smooth(0.30, 0.345, p.y) * (1 - smooth(0.345, 0.36, p.y)))   # under the collar's roll
    shade = max(shade, 0.3 * (1 - smooth(V_LOW, V_LOW + 0.12, p.y)))   # deeper where the lapels close in
    return mix(SHIRT, SHIRT_SHADE, 0.8 * shade)
def shirt_snap(p, l, t, edge):
    if edge and p.y > 0.35: return Vector((p.x, 0.374, p.z))
    return None
shirt = garment("BlazerShirt", body_d, label, shirt_region, shirt_off, [M_TRIM], lambda c, l, t: 0, shirt_col, snap=shirt_snap)

# Lapels: a band lying on the blazer along each side of the V, its inner edge on the V's line
# (hiding the cut), widest across the chest and narrowing into the collar at the top.
lb = Builder()
LAPEL_ROWS = 16
def lapel_width(y):
    t = (y - V_LOW) / (V_TOP - V_LOW)
    return 0.005 + 0.027 * smooth(0.0, 0.78, t) - 0.018 * smooth(0.8, 1.0, t)
for side in (1, -1):
    def lapel(i, j, side=side):
        y = lerp(V_LOW + 0.004, V_TOP, i / (LAPEL_ROWS - 1))
        x = side * (v_half(y) - 0.0015 + lapel_width(y) * j / 3)
        hit, n, _, _ = body_bvh.ray_cast(V(x, y, 0.5), V(0, 0, -1))
        # the fold along the V catches the light; the band darkens a little towards its outer edge
        return hit + n * (blazer_off(hit, "Chest", 0) + 0.0025), mix(WHITE, rgb(214, 214, 224), j / 3)
    lb.grid(LAPEL_ROWS, 4, lapel, flip=(side < 0))
blazer_lapels = lb.build("BlazerLapels", [M_BLAZER])
solidify(blazer_lapels, 0.002)
bb = Builder()
for y in (0.03, 0.085):
    c0 = W["Hips"][0] + V(0, y, 0.0)
    at, _ = None, None
    z = max([p.z for p in bP if abs(p.x) < 0.03 and abs(p.y - y) < 0.03] or [0.08]) + 0.012
    tube(bb, [(V(0.0, y, z - 0.001 + 0.0015 * k), 0.006 * math.sin(math.pi * (0.15 + 0.7 * k / 3))) for k in range(4)], 10, "", rgb(40, 40, 60), mat=0)
blazer_buttons = bb.build("BlazerButtons", [M_TRIM])

# Sporty jacket: cropped, three-quarter sleeves with stripes, a stand-up collar and a zip.
def jacket_region(c, l, t):
    if is_torso(l) or (l == "Neck" and c.y < 0.352): return c.y > -0.01 and c.y < 0.352
    if is_arm(l): return fore_t(l, t) < 0.55
    return False
def jacket_off(p, l, t): return 0.013 + 0.003 * smooth(0.05, -0.02, p.y) if not is_arm(l) else 0.012 + 0.004 * max(0, fore_t(l, t))
# Its white trim: a stripe down the outer side of each sleeve, a cuff band, a hem band and the zip.
# Every edge of the trim is a cut through the mesh along a plane, so it runs straight.
STRIPE = math.cos(rad(34))        # the stripe spans this much either side of the sleeve's outer line
CUFF_AT, HEM_AT, ZIP_HALF, STRIPE_FROM = 0.46, 0.014, 0.006, 0.04
def sleeve_frame(c):
    """The arm segment a sleeve point lies round, where along it (0..1), and how far round from its outer line (cos)."""
    side = "L" if c.x > 0 else "R"
    best = None
    for seg in ("UpperArm." + side, "Forearm." + side):
        a, b = segs[seg]; ax = (b - a).normalized()
        t = (c - a).dot(b - a) / (b - a).length_squared
        d = ((c - a) - ax * (c - a).dot(ax)).length
        score = d + 0.05 * max(0.0, -t, t - 1)
        if best is None or score < best[0]: best = (score, seg, t, a, ax)
    _, seg, t, a, ax = best
    out = W[seg][1] @ V(1 if side == "L" else -1, 0, 0)
    out = (out - ax * out.dot(ax)).normalized()
    r = (c - a) - ax * (c - a).dot(ax)
    return seg, t, (r.normalized().dot(out) if r.length > 0 else 0.0), a, ax, out
def jacket_planes():
    planes = []
    for side, s_ in ((1, "L"), (-1, "R")):
        for seg in ("UpperArm." + s_, "Forearm." + s_):
            a, b = segs[seg]; ax = (b - a).normalized()
            out = W[seg][1] @ V(side, 0, 0); out = (out - ax * out.dot(ax)).normalized()
            across = ax.cross(out)
            for sgn in (1, -1):
                edge = out * STRIPE + across * sgn * math.sqrt(1 - STRIPE * STRIPE)
                planes.append((a, ax.cross(edge), lambda c, limb, seg=seg: limb == "arm" and sleeve_frame(c)[0] == seg and sleeve_frame(c)[2] > 0))
            if seg.startswith("Forearm"):
                planes.append((a + (b - a) * CUFF_AT, ax, lambda c, limb, seg=seg: limb == "arm" and sleeve_frame(c)[0] == seg))
            else:   # the stripe starts square across the arm, just below the shoulder's point
                planes.append((a + (b - a) * STRIPE_FROM, ax, lambda c, limb, seg=seg: limb == "arm" and sleeve_frame(c)[0] == seg))
    planes.append((V(0, HEM_AT, 0), V(0, 1, 0), lambda c, limb: limb == "trunk"))
    for sx in (1, -1):
        planes.append((V(sx * ZIP_HALF, 0, 0), V(1, 0, 0), lambda c, limb: limb == "trunk" and c.z > 0.03))
    return planes
def jacket_paint(c, limb, m):
    if limb == "arm":
        seg, t, round_, _, _, _ = sleeve_frame(c)
        if seg.startswith("Forearm") and t > CUFF_AT: return 1
        if seg.startswith("UpperArm") and t < STRIPE_FROM: return 0
        return 1 if round_ > STRIPE else 0
    if c.z > 0.03 and abs(c.x) < ZIP_HALF: return 1
    return 1 if c.y < HEM_AT else 0
def jacket_mat(c, l, t): return 0
def cut_jacket(ob): slice_mesh(ob, jacket_planes(), paint=jacket_paint)
jacket = garment("Outfit.Jacket", body_d, label, jacket_region, jacket_off, [M_JACKET, M_TRIM], jacket_mat, snap=snapper(0.55, -0.01, 0.352), cut=cut_jacket)
jb = Builder()
ring = [(y, 0.056, 0.06, lambda a: 0.0) for y in (0.41, 0.395, 0.38, 0.367, 0.357)]
base = lathe(jb, ring, 28, mat=0)
# the collar's rings sit round the neck's base, a little open at the front
jb.v = [W["Chest"][0] + V(p.x, p.y - W["Chest"][0].y - 0.008 - 0.024 * max(0.0, p.z / 0.06) * smooth(0.357, 0.41, p.y), p.z - 0.008) for p in jb.v]
# (the collar dips at the front, clear of her chin when she looks down)
jacket_collar = jb.build("JacketCollar", [M_JACKET])
solidify(jacket_collar, 0.003)

# Skirt: pleated, A-line, shared by the outfits. Over the hips it follows the body a few millimetres
# out (every top sits further out still); below the tops' hems it flares.
sb = Builder()
SK_SEGS, SK_RINGS = 48, 11
widest = [0.0] * SK_SEGS   # going down, the skirt never comes in again (the legs part below the hips)
for k in range(SK_RINGS):
    t = k / (SK_RINGS - 1)
    y = lerp(0.03, -0.27, t)
    f = smooth(0.55, 1.0, t)
    for j in range(SK_SEGS):
        a = 2 * math.pi * j / SK_SEGS
        d = Vector((math.sin(a), 0, math.cos(a)))
        o = Vector((0, y, 0)) + W["Hips"][0]
        hit, _, _, dist = body_bvh.ray_cast(o, d, 0.3)
        r_body = max(dist if hit is not None else 0.0, widest[j])
        widest[j] = r_body
        flare = Vector((0.176 * math.sin(a), 0, 0.138 * math.cos(a))).length
        r = max(r_body + 0.006, lerp(r_body + 0.006, flare, f)) + 0.0055 * f * abs(math.sin(a * 8))
        sb.vert(o + d * r, WHITE)
for i in range(SK_RINGS - 1):
    for j in range(SK_SEGS):
        a0 = i * SK_SEGS + j; a1 = i * SK_SEGS + (j + 1) % SK_SEGS
        sb.face((a0, a1, a1 + SK_SEGS, a0 + SK_SEGS))
skirt = sb.build("Skirt", [M_BOTTOMS])
# winding: the lathe faces run top→bottom, which points them inward; flip
for poly in skirt.data.polygons: poly.flip()
solidify(skirt, 0.003)

# Shoes: round-toed sneakers around each foot.
shb = Builder()
for s, side in (("L", 1), ("R", -1)):
    an = W["Foot." + s][0]
    c0 = an + V(0, -0.036, 0.028)
    def shoe(i, j, c0=c0):
        pol = math.pi * i / 12; az = 2 * math.pi * j / 20
        d = Vector((math.sin(pol) * math.sin(az), math.cos(pol), math.sin(pol) * math.cos(az)))
        # Taller at the heel than at the toe: it comes up round the ankle, over the end of the tights.
        ry = 0.034 + 0.024 * smooth(0.3, -0.5, d.z)
        p = Vector((d.x * 0.038, d.y * ry, d.z * 0.076))
        if p.y < -0.018: p.y = -0.018 - (p.y + 0.018) * 0.15
        sole = p.y < -0.012
        return c0 + p, (rgb(250, 250, 252) if sole else rgb(0, 190, 186) if d.z > 0.55 and d.y > -0.2 else rgb(238, 236, 248))
    shb.grid(13, 20, shoe, wrap=True, flip=True)
shoes = shb.build("Shoes", [M_SHOES])

# The body under the clothes: tights below the skirt, and what every outfit covers is cut away.
me = body.data
for poly in me.polygons:
    c = sum((bP[i] for i in poly.vertices), Vector()) / len(poly.vertices)
    l, t = label(c)
    poly.material_index = 1 if (l.startswith("Thigh") or l.startswith("Shin") or l.startswith("Foot")) else 0
body.data.materials.append(M_SKIN); body.data.materials.append(M_TIGHTS)
point_colours(me, [SKIN] * len(me.vertices))
bm = bmesh.new(); bm.from_mesh(me)
dead = []
for f in bm.faces:
    c = sum((bP[v.index] for v in f.verts), Vector()) / len(f.verts)
    l, t = label(c)
    if (is_torso(l) and -0.15 < c.y and (c.y < 0.335 or abs(c.x) > 0.065)) or l.startswith("UpperArm") or (l.startswith("Forearm") and t < 0.45) \
            or ((l.startswith("Foot") or l.startswith("Shin")) and c.y < W["Foot.L"][0].y - 0.012) \
            or (l.startswith("Thigh") and c.y > -0.1):   # inside the shoe; the thighs' tops, which would poke through a hem as they swing
        dead.append(f)
bmesh.ops.delete(bm, geom=dead, context='FACES')
bm.normal_update()
folded = [f for f in bm.faces if f.normal.dot(sum((v.normal for v in f.verts), Vector())) <= 0]
bmesh.ops.delete(bm, geom=folded, context='FACES_ONLY')
bm.to_mesh(me); bm.free()

# ---------------------------------------------------------------- weights
def face_rule(p, tag):
    if tag.startswith("brow."): return {"Brow." + tag[-1]: 1.0}
    return {"Head": 1.0}
face_tags = rule_weights(face, face_rule)
rule_weights(eyes, lambda p, tag: {"Eye." + tag[-1]: 1.0})
def hair_rule(p, tag):
    if tag.startswith("strand."):
        s = tag[-1]; top = W["Strand." + s][0]
        w = smooth(0.0, 0.11, top.y - p.y)
        return {"Head": 1 - w + 1e-6, "Strand." + s: w + 1e-6}
    return {"Head": 1.0}
rule_weights(hair, hair_rule)
rule_weights(clip, lambda p, tag: {"HairClip": 1.0})
for ob in (hoodie, hood_ob, blazer, shirt, blazer_lapels, blazer_buttons, jacket, jacket_collar):
    copy_weights(ob, donor, label)
for ob in (hoodie, blazer, jacket): smooth_weights(ob, armpit_zone)
copy_weights(skirt, donor, label, only="trunk")
sw = weights_of(skirt)
sw = [{n: x for n, x in w.items() if limb_of(n) != "arm" and not n.startswith("Shoulder")} or {"Hips": 1.0} for w in sw]
for g in list(skirt.vertex_groups): skirt.vertex_groups.remove(g)
set_weights(skirt, sw)
def shoe_w(p):
    return {"Foot.L": 1.0} if p.x > 0 else {"Foot.R": 1.0}
P_, _ = app_points(shoes); set_weights(shoes, [shoe_w(p) for p in P_])

# Outfits are whole meshes: the hoodie with its extras, the blazer with shirt and buttons, the jacket with its collar.
def join(target, *others):
    bpy.ops.object.select_all(action='DESELECT')
    for o in (target, *others): o.select_set(True)
    bpy.context.view_layer.objects.active = target
    bpy.ops.object.join()
    return target
join(hoodie, hood_ob); join(blazer, shirt, blazer_lapels, blazer_buttons); join(jacket, jacket_collar)
join(hair, clip)

# ---------------------------------------------------------------- shape keys
def add_keys(ob, tags):
    ob.shape_key_add(name="Basis")
    T = C3.transposed()
    basis = [T @ v.co for v in ob.data.vertices]
    def key(name, fn):
        k = ob.shape_key_add(name=name, from_mix=False)
        for i, p in enumerate(basis):
            q = fn(i, p, tags[i])
            if q is not None: k.data[i].co = C3 @ q
    # eyes: head-space helpers
    inv = to_world.inverted()
    def head_space(p): return T @ (inv @ (C3 @ p))
    def to_app(ph): return T @ (to_world @ (C3 @ ph))
    def blink(i, p, tag):
        if not (tag.startswith("lid.") or tag.startswith("lowlid.")): return None
        s = tag[-1]; side = 1 if s == "L" else -1
        centre, rx, up, fw = eye_frame(s)
        ph = head_space(p) - centre
        el = math.asin(max(-1, min(1, ph.dot(up) / ph.length)))
        az = math.atan2(ph.dot(rx), ph.dot(fw))
        outer = max(0.0, az * side) / rad(48); inner = max(0.0, -az * side) / rad(48)
        if tag.startswith("lid."):
            x = az / rad(48)
            gap = max(0.0, upper_edge(x, outer, inner) - lower_edge(x, outer, inner) - 2)
            q = Quaternion(rx, rad(gap)) @ ph
            q = q.normalized() * max(q.length, EYE_R + 0.0011)
        else:
            q = Quaternion(rx, -rad(3)) @ ph
            q = q.normalized() * max(q.length, EYE_R + 0.0009)
        return to_app(centre + q)
    key("Blink", blink)
    def mouth_key(name):
        def fn(i, p, tag):
            if tag != "mouth": return None
            j = i - mouth_start; row, col = divmod(j, 13)
            x, y = mouth_shape(name, col / 12 * 2 - 1, row / 4)
            q, _ = face_point(x, y, 0.0009)
            return to_app(q)
        return fn
    for name in ("MouthOpen", "MouthO", "MouthE", "Smile"): key(name, mouth_key(name))
    def brow_key(lift_in, lift_out):
        def fn(i, p, tag):
            if not tag.startswith("brow."): return None
            ph = head_space(p)
            t = smooth(0.028, 0.112, abs(ph.x))
            q, _ = face_point(ph.x, ph.y + lerp(lift_in, lift_out, t), 0.0012)
            return to_app(q)
        return fn
    key("BrowUp", brow_key(0.007, 0.005))
    key("BrowSad", brow_key(0.006, -0.002))
mouth_start = face_tags.index("mouth")
add_keys(face, face_tags)

for ob in (face, eyes, hair, hoodie, blazer, jacket): drop_tags(ob)

# ---------------------------------------------------------------- export armature
arm = bpy.data.armatures.new("VexaRig")
rig = link(bpy.data.objects.new("Vexa", arm))
bpy.context.view_layer.objects.active = rig
bpy.ops.object.mode_set(mode='EDIT')
for name, parent, pos, e, posed in JOINTS:
    p, q = W[name]
    eb = arm.edit_bones.new(name)
    eb.head = B(p); eb.tail = B(p + q @ V(0, 0.03, 0))
    m = C4 @ q.to_matrix().to_4x4(); m.translation = B(p)
    eb.matrix = m
    eb.length = 0.03
    if parent: eb.parent = arm.edit_bones[parent]
    eb.use_deform = True
bpy.ops.object.mode_set(mode='OBJECT')

wrig_names = set()
bpy.data.objects.remove(wrig)
meshes = [body, face, eyes, hair, hoodie, blazer, jacket, skirt, shoes]
for ob in meshes:
    ob.parent = rig
    mod = ob.modifiers.new("Armature", 'ARMATURE'); mod.object = rig
names = {"Body": "Body", "Face": "Face", "Eyes": "Eyes", "Hair": "Hair", "Skirt": "Skirt", "Shoes": "Shoes"}

# ---------------------------------------------------------------- clips as actions
LOCAL = {name: (pos, euler_q(*e), parent) for name, parent, pos, e, posed in JOINTS}
if os.path.exists(CLIPS):
    clips = json.load(open(CLIPS))
    rig.animation_data_create()
    bpy.ops.object.mode_set(mode='POSE')
    for pb in rig.pose.bones: pb.rotation_mode = 'QUATERNION'
    for clip in clips:
        act = bpy.data.actions.new(clip["name"])
        act.use_fake_user = True
        rig.animation_data.action = act
        fps = clip["fps"]
        for fi, frame in enumerate(clip["frames"]):
            for pb in rig.pose.bones:
                o = frame.get(pb.name)
                if o is None:
                    pb.rotation_quaternion = Quaternion(); pb.location = Vector()
                else:
                    pb.rotation_quaternion = euler_q(o[0], o[1], o[2])
                    rest_q = LOCAL[pb.name][1]
                    pb.location = rest_q.inverted() @ Vector((o[3], o[4], o[5]))
                pb.keyframe_insert("rotation_quaternion", frame=fi + 1)
                pb.keyframe_insert("location", frame=fi + 1)
        track = rig.animation_data.nla_tracks.new(); track.name = clip["name"]
        strip = track.strips.new(clip["name"], 1, act); strip.name = clip["name"]
        rig.animation_data.action = None
    bpy.ops.object.mode_set(mode='OBJECT')
    for pb in rig.pose.bones: pb.rotation_quaternion = Quaternion(); pb.location = Vector()

# ---------------------------------------------------------------- report and export
def drop_folded(ob):
    # Slivers whose winding disagrees with their smoothed normals shade inside out: drop them.
    me = ob.data
    bm = bmesh.new(); bm.from_mesh(me)
    bmesh.ops.triangulate(bm, faces=bm.faces, quad_method='BEAUTY')
    bad = []
    for _ in range(6):   # dropping one can fold a neighbour's smoothed normal; repeat until none
        bm.normal_update()
        b2 = [f for f in bm.faces if f.normal.dot(sum((v.normal for v in f.verts), Vector())) <= 1e-9]
        if not b2: break
        bad += b2
        bmesh.ops.delete(bm, geom=b2, context='FACES_ONLY')
    bm.to_mesh(me); bm.free()
    if not bad: return
    print(f"VEXA {ob.name}: dropped {len(bad)} folded faces")
for ob in meshes: drop_folded(ob)

def stretch_report(obs, samples=8, limit=1.6):
    """Plays every clip and reports cloth edges that stretch past `limit` times their rest length:
    a web under a raised arm or a step where neighbours follow different bones shows up here first."""
    if rig.animation_data is None: return
    sc = bpy.context.scene
    rest = {}
    for ob in obs:
        P_ = [v.co.copy() for v in ob.data.vertices]
        rest[ob.name] = [(e.vertices[0], e.vertices[1], (P_[e.vertices[0]] - P_[e.vertices[1]]).length) for e in ob.data.edges]
    for act in [a for a in bpy.data.actions if a.use_fake_user]:
        rig.animation_data.action = act
        f0, f1 = act.frame_range
        for k in range(samples):
            sc.frame_set(int(round(f0 + (f1 - f0) * k / samples)))
            dg = bpy.context.evaluated_depsgraph_get()
            for ob in obs:
                me = ob.evaluated_get(dg).to_mesh()
                Q = [v.co for v in me.vertices]
                bad = [((Q[a] - Q[b]).length / l, a) for a, b, l in rest[ob.name] if l > 0.002 and (Q[a] - Q[b]).length > limit * l]
                if bad:
                    r, a = max(bad)
                    at = tuple(round(x, 3) for x in C3.transposed() @ ob.data.vertices[a].co)
                    print(f"VEXA {ob.name}: {len(bad)} edges stretch past {limit}x in {act.name} at {k}/{samples}, worst {r:.2f}x near {at}")
                ob.evaluated_get(dg).to_mesh_clear()
    rig.animation_data.action = None
    sc.frame_set(1)
stretch_report([body, hoodie, blazer, jacket, skirt])
tris = 0
for ob in meshes:
    ob.data.calc_loop_triangles()
    n = len(ob.data.loop_triangles); tris += n
    print(f"VEXA {ob.name}: {len(ob.data.vertices)} vertices, {n} triangles, {len(ob.data.materials)} materials")
print(f"VEXA total triangles {tris}")
os.makedirs(os.path.dirname(OUT), exist_ok=True)
bpy.ops.object.select_all(action='DESELECT')
bpy.ops.export_scene.gltf(filepath=OUT, export_format='GLB', export_yup=True, export_apply=False,
                          export_texcoords=False, export_normals=True, export_colors=True, export_skins=True,
                          export_morph=True, export_morph_normal=True, export_animations=True,
                          export_nla_strips=True, export_force_sampling=True, export_def_bones=False,
                          export_materials='EXPORT')
print("VEXA wrote", OUT)
if "--keep" in argv: bpy.ops.wm.save_as_mainfile(filepath="/tmp/vexa_build.blend")
