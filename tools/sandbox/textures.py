"""Health-bar textures: the left half is the bar, the right half its empty track."""
import os, struct, zlib
from lib import ROOT

def png(path, w, h, pixel):
    rows = b''.join(b'\x00' + b''.join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(rows, 9)) + chunk(b'IEND', b'')
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    open(full, 'wb').write(data)

def bar(path, fill, light):
    W, H = 128, 16
    def px(x, y):
        edge = y == 0 or y == H - 1
        if x < W // 2:
            if edge: return (30, 24, 20, 255)
            c = light if y < 6 else fill
            return (*c, 255)
        if edge: return (30, 24, 20, 255)
        return (20, 18, 24, 150)
    png(path, W, H, px)

bar('Sandbox/Textures/BarHealthy.png', (72, 196, 92), (132, 230, 140))
bar('Sandbox/Textures/BarHurt.png', (236, 184, 52), (250, 222, 120))
bar('Sandbox/Textures/BarCritical.png', (222, 64, 58), (250, 128, 110))
