/* The codec's work in plain C, the baseline of "./lodix bench net": encode then decode FRAMES frames of PAYLOAD
 * bytes through a 256-entry byte map with an 8-bit sum, as the frame codec does. Prints the seconds of each of
 * ROUNDS timed rounds (after one untimed round), one per line. Built by the benchmark with cc -O2. */
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

static unsigned char enc[256], dec[256];

static double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec + t.tv_nsec / 1e9;
}

static long round_of(const unsigned char *payload, unsigned char *frame, int frames, int size)
{
    long sink = 0;
    for (int f = 0; f < frames; f++) {
        unsigned int command = 0x000101;
        unsigned char c0 = command >> 16, c1 = command >> 8, c2 = command;
        frame[0] = (size + 4) >> 8;
        frame[1] = size + 4;
        frame[3] = enc[c0];
        frame[4] = enc[c1];
        frame[5] = enc[c2];
        unsigned char sum = c0 + c1 + c2;
        for (int i = 0; i < size; i++) {
            unsigned char b = payload[i];
            sum += b;
            frame[6 + i] = enc[b];
        }
        frame[2] = sum;
        unsigned char check = 0;
        for (int i = 3; i < size + 6; i++) {
            unsigned char p = dec[frame[i]];
            frame[i] = p;
            check += p;
        }
        sink += (check == frame[2]) + ((frame[3] << 16) | (frame[4] << 8) | frame[5]);
    }
    return sink;
}

int main(int argc, char **argv)
{
    int frames = argc > 1 ? atoi(argv[1]) : 20000, size = argc > 2 ? atoi(argv[2]) : 1024, rounds = argc > 3 ? atoi(argv[3]) : 1;
    for (int i = 0; i < 256; i++) enc[i] = (unsigned char)(i * 167 + 13); /* the benchmark's map (a permutation) */
    for (int i = 0; i < 256; i++) dec[enc[i]] = (unsigned char)i;
    unsigned char *payload = malloc(size), *frame = malloc(size + 6);
    for (int i = 0; i < size; i++) payload[i] = (unsigned char)i;
    long sink = round_of(payload, frame, frames, size);
    for (int r = 0; r < rounds; r++) {
        double t = now();
        sink += round_of(payload, frame, frames, size);
        printf("%.9f\n", now() - t);
    }
    fprintf(stderr, "%ld\n", sink);
    return 0;
}
