# Renders quick Workbench previews of an exported vexa.glb (front, face, side) to check the model by eye.
#   blender -b --factory-startup -P tools/vexa/preview.py -- vexa.glb OUTDIR [outfit]
import bpy, sys, math, os
import numpy
if not hasattr(numpy, "bool"): numpy.bool = bool  # the bundled importer still uses the old alias
from mathutils import Vector
argv = sys.argv[sys.argv.index("--") + 1:]
src, out = argv[0], argv[1]
outfit = argv[2] if len(argv) > 2 else "Outfit.Hoodie"
bpy.ops.wm.read_factory_settings(use_empty=True)
bpy.ops.import_scene.gltf(filepath=src)
for ob in bpy.data.objects:
    if ob.type == 'MESH' and ob.name.startswith("Outfit.") and ob.name != outfit: ob.hide_render = True
sc = bpy.context.scene
sc.render.engine = 'BLENDER_WORKBENCH'
sc.display.shading.light = 'STUDIO'
sc.display.shading.color_type = 'VERTEX'
sc.render.resolution_x, sc.render.resolution_y = 600, 900
cam = bpy.data.objects.new("Cam", bpy.data.cameras.new("Cam")); sc.collection.objects.link(cam); sc.camera = cam
def shot(name, loc, target, lens):
    cam.location = loc; cam.data.lens = lens
    d = Vector(target) - Vector(loc); cam.rotation_euler = d.to_track_quat('-Z', 'Y').to_euler()
    sc.render.filepath = os.path.join(out, name + ".png"); bpy.ops.render.render(write_still=True)
shot("full", (0, -4.2, 0.05), (0, 0, 0.02), 50)
shot("face", (0, -1.0, 0.62), (0, 0, 0.6), 60)
shot("side", (-1.6, -1.6, 0.5), (0, 0, 0.3), 50)
