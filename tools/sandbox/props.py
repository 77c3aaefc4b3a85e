"""Effects and props of the sandbox: hit numbers, sparks, the shockwave, pick-ups, trees, rocks and more."""
import math
from lib import *

def text(name, color, pos_=(0, 0, 0), order=0, outline=0.0):
    c = {'type': 'TextMesh', 'Text': '0', 'Color': color, 'CharacterSize': 0.85, 'Anchor': 'MiddleCenter', 'SortingOrder': order}
    if outline: c.update({'OutlineWidth': outline, 'OutlineColor': '#2A1200E0'})
    return node(name, list(pos_), comps=[c])

def number(name, color):
    return node(name, comps=[{'type': 'Hit', 'lifespan': 1.1, 'fadeTime': 0.55, 'fadeSpeed': 0.55, 'maxSize': 1.0, 'speed': 1.6,
                              'yellow': ref('Yellow'), 'black': ref('Black')}],
                children=[text('Black', '#00000099', (0.06, -0.06, 0.03)), text('Yellow', color, order=2, outline=0.12)])

def burst(count, colors, speed, life, size, spread=180, gravity=4.0, additive=True, shape='Sphere', mode='Billboard'):
    return {'type': 'ParticleSystem', 'Loop': False, 'Duration': 0.5, 'PlayOnAwake': True, 'EmissionRate': 0,
            'Bursts': [{'Time': 0, 'Count': count}], 'MaxParticles': count + 4, 'Shape': shape, 'ShapeRadius': 0.15,
            'SpreadAngle': spread, 'SpeedMin': speed[0], 'SpeedMax': speed[1], 'Gravity': gravity, 'Drag': 2.0,
            'LifetimeMin': life[0], 'LifetimeMax': life[1], 'StartSize': size, 'EndSize': 0.0,
            'Palette': colors, 'StartColor': '#FFFFFF', 'EndColor': '#FFFFFF00', 'Additive': additive, 'RenderMode': mode}

def effects():
    write('Sandbox/Effects/HitNumber.json', number('HitNumber', '#FFE14D'))
    write('Sandbox/Effects/HurtNumber.json', number('HurtNumber', '#FF6B5E'))
    write('Sandbox/Effects/HitSpark.json', node('HitSpark', comps=[
        burst(16, ['#FFF3B0', '#FFB347', '#FFFFFF'], (3, 6), (0.25, 0.45), 0.28),
        {'type': 'killSceneObject', 'lifespan': 0.8}],
        children=[node('Flash', comps=[burst(1, ['#FFFFFF'], (0, 0), (0.12, 0.12), 1.1, gravity=0)])]))
    write('Sandbox/Effects/SlashMark.json', node('SlashMark', [0, 1.1, 0], comps=[
        burst(10, ['#BDE8FF', '#FFFFFF'], (2, 4), (0.2, 0.35), 0.22, gravity=0),
        {'type': 'killSceneObject', 'lifespan': 0.6}]))
    ring = {'name': 'Shockwave', 'clips': {'Grow': clip(0.55, [
        curve('Ring', 'localScale', [[0, 0.6, 1, 0.6], [0.55, 7.2, 1, 7.2]]),
        curve('Ring', 'localPosition', [[0, 0, 0.06, 0], [0.55, 0, 0.02, 0]])])},
        'layers': [{'name': 'Base', 'defaultState': 'Grow', 'states': [{'name': 'Grow', 'clip': 'Grow'}]}]}
    write('Sandbox/Effects/Shockwave.controller.json', ring)
    write('Sandbox/Effects/Shockwave.json', node('Shockwave', [0, 0, 0], comps=[
        {'type': 'Animator', 'Controller': asset('Sandbox/Effects/Shockwave'), 'ApplyRootMotion': False},
        {'type': 'killSceneObject', 'lifespan': 0.6}],
        children=[part('Ring', 'Torus', [0, 0.06, 0], [0.6, 1, 0.6], '#9FE8FFB0', Transparent=True, Unlit=True),
                  node('Dust', [0, 0.1, 0], comps=[burst(22, ['#E8D9B5', '#FFFFFF'], (3, 5), (0.3, 0.5), 0.35, spread=90, gravity=2, additive=False, shape='Cone')])]))

def pickup():
    spin = {'name': 'Pickup', 'clips': {'Spin': clip(2.0, [
        rot('Cross', [[0, 0, 0, 0], [1.0, 0, 180, 0], [2.0, 0, 360, 0]]),
        pos('Cross', [[0, 0, 0.9, 0], [1.0, 0, 1.1, 0], [2.0, 0, 0.9, 0]])])},
        'layers': [{'name': 'Base', 'defaultState': 'Spin', 'states': [{'name': 'Spin', 'clip': 'Spin', 'loop': True}]}]}
    write('Sandbox/Props/Pickup.controller.json', spin)
    glow = {'type': 'ParticleSystem', 'Loop': True, 'Duration': 1, 'PlayOnAwake': True, 'EmissionRate': 6, 'MaxParticles': 16,
            'Shape': 'Cone', 'ShapeRadius': 0.45, 'SpreadAngle': 8, 'SpeedMin': 0.5, 'SpeedMax': 0.9, 'LifetimeMin': 1.0, 'LifetimeMax': 1.6,
            'StartSize': 0.14, 'EndSize': 0.0, 'StartColor': '#B6FFC8', 'EndColor': '#45E07A00', 'Additive': True}
    write('Sandbox/Props/HealthPickup.json', node('HealthPickup', comps=[
        {'type': 'PickUp', 'forPlayer': True, 'radius': 1.3, 'amount': 45, 'statmod': ['Health']},
        {'type': 'Animator', 'Controller': asset('Sandbox/Props/Pickup'), 'ApplyRootMotion': False}],
        children=[
            node('Cross', [0, 1, 0], children=[
                part('Bar1', 'Cube', [0, 0, 0], [0.55, 0.18, 0.18], '#45E07A', Emission='#1E7A3A'),
                part('Bar2', 'Cube', [0, 0, 0], [0.18, 0.55, 0.18], '#45E07A', Emission='#1E7A3A')]),
            part('Pad', 'Cylinder', [0, 0.03, 0], [0.9, 0.03, 0.9], '#FFFFFF', Emission='#2E6B40'),
            part('Halo', 'Torus', [0, 0.06, 0], [1.0, 0.5, 1.0], '#7CF2A0', Transparent=True, Unlit=True),
            node('Glow', [0, 0.1, 0], comps=[glow])]))

def tree(name, kind):
    trunk = part('Trunk', 'Cylinder', [0, 0.7, 0], [0.34, 0.7, 0.34], '#8B5A2B')
    if kind == 'pine':
        greens = ['#2E8B57', '#38A169', '#48BB78']
        leaves = [part(f'Tier{i}', 'Cone', [0, 1.0 + i * 0.85, 0], [2.3 - i * 0.55, 1.5, 2.3 - i * 0.55], greens[i]) for i in range(3)]
    else:
        leaves = [part('Crown', 'Sphere', [0, 2.2, 0], [2.2, 1.9, 2.2], '#68C35A'),
                  part('Puff1', 'Sphere', [0.6, 2.7, 0.3], [1.3, 1.2, 1.3], '#7FD36B'),
                  part('Puff2', 'Sphere', [-0.6, 2.5, -0.3], [1.2, 1.1, 1.2], '#5BB44E'),
                  part('Puff3', 'Sphere', [0.1, 3.0, -0.5], [1.1, 1.0, 1.1], '#8EDB78')]
    # A tree between the camera and the hero fades, so the hero stays in sight.
    fader = {'type': 'SceneryFader', 'radius': 1.3 if kind == 'pine' else 1.4, 'height': 3.8 if kind == 'pine' else 3.6}
    write(f'Sandbox/Props/{name}.json', node(name, comps=[fader], children=[trunk] + leaves +
          [part('Shadow', 'Cylinder', [0, 0.015, 0], [2.4, 0.005, 2.4], '#00000038', Transparent=True, Unlit=True)]))

def props():
    effects()
    pickup()
    tree('Pine', 'pine')
    tree('RoundTree', 'round')
    write('Sandbox/Props/Rock.json', node('Rock', children=[
        part('Big', 'Sphere', [0, 0.3, 0], [1.3, 0.8, 1.0], '#A0A4AB', rot=[8, 20, 5]),
        part('Small', 'Sphere', [0.6, 0.18, 0.35], [0.6, 0.4, 0.55], '#8D9199', rot=[0, 40, 10])]))
    write('Sandbox/Props/Crate.json', node('Crate', children=[
        part('Box', 'Cube', [0, 0.45, 0], [0.9, 0.9, 0.9], '#C08A4E'),
        part('BandX', 'Cube', [0, 0.45, 0], [0.94, 0.14, 0.94], '#8A5A2E'),
        part('BandY', 'Cube', [0, 0.45, 0], [0.14, 0.94, 0.94], '#8A5A2E')]))
    write('Sandbox/Props/Lantern.json', node('Lantern', children=[
        part('Post', 'Cylinder', [0, 0.8, 0], [0.12, 0.8, 0.12], '#3E3A46'),
        part('Cap', 'Cone', [0, 1.95, 0], [0.36, 0.2, 0.36], '#3E3A46'),
        part('Lamp', 'Sphere', [0, 1.75, 0], [0.42, 0.42, 0.42], '#FFE8A3', Emission='#FFB84D', Unlit=True),
        node('Motes', [0, 1.7, 0], comps=[{'type': 'ParticleSystem', 'Loop': True, 'Duration': 1, 'PlayOnAwake': True, 'EmissionRate': 2,
              'MaxParticles': 6, 'Shape': 'Sphere', 'ShapeRadius': 0.3, 'SpeedMin': 0.1, 'SpeedMax': 0.3, 'LifetimeMin': 1.5, 'LifetimeMax': 2.5,
              'StartSize': 0.08, 'EndSize': 0.0, 'StartColor': '#FFE8A3', 'EndColor': '#FFB84D00', 'Additive': True}])]))
    flowers = []
    cols = ['#FF7EB6', '#FFD166', '#FFFFFF', '#C77DFF']
    for i in range(7):
        a = i * 2.4
        flowers.append(part(f'F{i}', 'Sphere', [math.cos(a) * 0.4 * (i % 3 + 1) / 2, 0.12, math.sin(a) * 0.4 * (i % 3 + 1) / 2], [0.16, 0.12, 0.16], cols[i % 4]))
    write('Sandbox/Props/Flowers.json', node('Flowers', children=[part('Leaves', 'Sphere', [0, 0.05, 0], [0.9, 0.12, 0.9], '#5DAE4B')] + flowers))
