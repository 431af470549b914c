#!/usr/bin/env python3
"""lufs.py WAV [FROM TO] : integrated loudness (ITU-R BS.1770-4, 48 kHz, gated) of a 16-bit stereo WAV section."""
import sys, wave, array, math
w = wave.open(sys.argv[1]); sr = w.getframerate(); n = w.getnframes()
a = array.array('h'); a.frombytes(w.readframes(n))
t0 = float(sys.argv[2]) if len(sys.argv) > 2 else 0; t1 = float(sys.argv[3]) if len(sys.argv) > 3 else n / sr
s0, s1 = int(t0*sr), min(n, int(t1*sr))
# K-weighting at 48 kHz
b1=[1.53512485958697,-2.69169618940638,1.19839281085285]; a1=[1,-1.69065929318241,0.73248077421585]
b2=[1.0,-2.0,1.0]; a2=[1,-1.99004745483398,0.99007225036621]
def filt(x,b,a):
    y=[0.0]*len(x); x1=x2=y1=y2=0.0
    for i,v in enumerate(x):
        o=b[0]*v+b[1]*x1+b[2]*x2-a[1]*y1-a[2]*y2
        x2,x1,y2,y1=x1,v,y1,o; y[i]=o
    return y
chs=[]
for c in range(2):
    x=[a[2*i+c]/32768.0 for i in range(s0,s1)]
    chs.append(filt(filt(x,b1,a1),b2,a2))
blk=int(0.4*sr); hop=int(0.1*sr); zs=[]
for st in range(0, len(chs[0])-blk+1, hop):
    z=sum(sum(v*v for v in ch[st:st+blk])/blk for ch in chs)
    zs.append(z)
L=lambda z: -0.691+10*math.log10(z) if z>0 else -200
g=[z for z in zs if L(z)>-70]
if not g: print("silent"); sys.exit()
rel=L(sum(g)/len(g))-10
g2=[z for z in g if L(z)>rel]
print(f"{L(sum(g2)/len(g2)):.1f} LUFS ({t0:.1f}-{t1:.1f} s)")
