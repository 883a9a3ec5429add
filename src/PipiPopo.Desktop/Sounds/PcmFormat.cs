// SDL's name for a stream's sample format, channels and rate, under the name the sound code reads it by.
global using PcmFormat = SDL.SDL_AudioSpec;
