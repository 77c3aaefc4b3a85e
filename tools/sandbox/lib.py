import os
"""Small helpers for writing the sandbox's content files."""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src', 'Game', 'Resources')

def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, 'w') as f:
        json.dump(data, f, indent=1)
        f.write('\n')

def r3(v):
    return [round(float(x), 4) for x in v]

def node(name, pos=None, rot=None, scale=None, comps=None, children=None, **extra):
    n = {'name': name}
    if pos is not None: n['position'] = r3(pos)
    if rot is not None: n['rotation'] = r3(rot)
    if scale is not None: n['scale'] = r3(scale)
    n.update(extra)
    if comps: n['components'] = comps
    if children: n['children'] = children
    return n

def mesh(mesh, color, **kw):
    c = {'type': 'MeshRenderer', 'Mesh': mesh, 'Color': color}
    c.update(kw)
    return c

def part(name, meshname, pos, scale, color, rot=None, children=None, **kw):
    return node(name, pos, rot, scale, [mesh(meshname, color, **kw)], children)

def box_collider(size, center=None, **kw):
    c = {'type': 'BoxCollider', 'Size': r3(size)}
    if center is not None: c['Center'] = r3(center)
    c.update(kw)
    return c

def ref(path): return {'ref': path}
def asset(path): return {'asset': path}

# ---- animator helpers ----

def curve(path, prop, keys):
    return {'path': path, 'property': prop, 'keys': [[round(k[0], 4)] + [round(x, 3) for x in k[1:]] for k in keys]}

def rot(path, keys): return curve(path, 'localEulerAngles', keys)
def pos(path, keys): return curve(path, 'localPosition', keys)
def active(path, keys): return {'path': path, 'property': 'active', 'keys': [[k[0], 1 if k[1] else 0] for k in keys]}

def clip(length, curves, root=None):
    c = {'length': length, 'curves': curves}
    if root is not None: c['rootMotion'] = {'position': r3(root)}
    return c

def cond(param, mode='true', value=None):
    c = {'parameter': param, 'mode': mode}
    if value is not None: c['value'] = value
    return c

def tr(frm, to, conds=None, duration=0.1, exit_time=None, **kw):
    t = {'from': frm, 'to': to, 'duration': duration}
    if conds: t['conditions'] = conds
    if exit_time is not None: t['exitTime'] = exit_time
    t.update(kw)
    return t
